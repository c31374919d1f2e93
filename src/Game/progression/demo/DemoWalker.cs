using System.Globalization;
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The progression demo's "Player": walks along +z at <see cref="speed"/> from the first frame until
/// <see cref="endZ"/>, the Left and Right arrows move it sideways. It carries a number that the first gate it
/// touches in each gate group changes (<see cref="Door.GetValue(float)"/>), shown on <see cref="valueText"/>.
/// </summary>
public sealed class DemoWalker : Component
{
    public float speed = 2f;
    public float sideSpeed = 4f;
    public float halfWidth = 2.5f;
    public float endZ = 40f;
    public float value = 10f;
    public Label? valueText;

    readonly HashSet<DoorManager> _spentGroups = new();

    /// <summary>Walking speed; the speed upgrade's listener sets it.</summary>
    public void SetSpeed(float newSpeed) => speed = MathF.Max(0f, newSpeed);

    public float Value => value;

    protected override void OnStart() => ShowValue();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var p = Transform.Position;
        float side = (Input.GetKey(Key.Right) ? 1f : 0f) - (Input.GetKey(Key.Left) ? 1f : 0f);
        float x = Math.Clamp(p.X + side * sideSpeed * dt, -halfWidth, halfWidth);
        float z = MathF.Min(endZ, p.Z + speed * dt);
        Transform.Position = new Vector3(x, p.Y, z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gate = other.GetComponent<Door>();
        if (gate is null) return;
        // one gate per group counts, whichever side of the contact hears it first
        if (gate.manager is { } group && !_spentGroups.Add(group)) return;
        value = gate.GetValue(value);
        ShowValue();
    }

    void ShowValue()
    {
        if (valueText is not null) valueText.Text = value.ToString("0.##", CultureInfo.CurrentCulture);
    }
}
