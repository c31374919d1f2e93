using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Sets the pointer to a custom image with a hot spot and makes it visible.</summary>
public class MyCursor : Component
{
    public Sprite? myCursor;
    public Vector2 hotSpot;

    protected override void OnStart()
    {
        var cursor = PointerCursor.Of(World.Current);
        cursor.Set(myCursor?.Name, hotSpot);
        cursor.Visible = true;
    }
}
