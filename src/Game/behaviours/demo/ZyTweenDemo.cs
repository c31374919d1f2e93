using System.Numerics;
using MergeMarch.Engine;
using Zy.Tweening;

namespace MergeMarch.Game;

/// <summary>
/// Demo only: each <see cref="Swap"/> sends an object, its turn about y, an interface dot and the dot's colour to
/// the other end at constant speed with the linear tween drivers. Content binds a timer's interval to it.
/// </summary>
public sealed class ZyTweenDemo : Component
{
    public Transform? mover;
    public Vector3 moveFrom;
    public Vector3 moveTo;
    /// <summary>Turns stay inside 0 to 180 degrees: the drivers read the angles back and do not wrap them.</summary>
    public float turnFrom = 10f;
    public float turnTo = 170f;
    public RectTransform? dot;
    public Vector2 slideFrom;
    public Vector2 slideTo;
    public Color colorFrom = Color.White;
    public Color colorTo = Color.White;
    public float legTime = 1f;
    [RuntimeOnly] public bool atEnd;

    public void Swap()
    {
        atEnd = !atEnd;
        if (mover is not null)
        {
            mover.ZyTweenDoMove(atEnd ? moveTo : moveFrom, legTime);
            mover.ZyTweenDoEulerY(atEnd ? turnTo : turnFrom, legTime);
        }
        if (dot is not null)
        {
            dot.ZyTweenDoAnchorMove(atEnd ? slideTo : slideFrom, legTime);
            if (dot.GetComponent<Image>() is { } image) image.ZyTweenDoColor(atEnd ? colorTo : colorFrom, legTime);
        }
    }
}
