using System.Globalization;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>The operation of an arithmetic gate.</summary>
public enum DoorType
{
    Add = 0,
    Reduce = 1,
    Multiply = 2,
    Divide = 3,
}

/// <summary>
/// The parent of a group of gates, of which only one can be passed. Holds the range of random amounts
/// (minimum included, maximum excluded); content keeps the minimum at 1 or more, so no gate divides by zero.
/// </summary>
public sealed class DoorManager : Component
{
    public int MaxDoorValue = 10;
    public int MinDoorValue = 1;

    /// <summary>Switches off the contact box of every active gate of the group.</summary>
    public void SetDoorTriggersDisenabled()
    {
        foreach (var door in GetComponentsInChildren<Door>(includeInactive: false))
            if (door.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
    }
}

/// <summary>
/// One arithmetic gate. At its first frame it takes (or draws) its operation and amount, writes its label ("+5",
/// "×2", "÷3") and gives its "Door"-tagged renderers the material of the kind. A "Player" touch spends the whole
/// group, hides the closed look and shows the broken one. Missing parts are skipped: a gate never fails.
/// </summary>
public sealed class Door : Component
{
    public SceneObject? door;
    public Material[]? material;
    public DoorType doorType;
    public float count;
    /// <summary>The gate's label: a text on a world-space canvas below the gate.</summary>
    [RuntimeOnly] public Label? meshPro;
    public bool isActive = true;
    public bool isRandom;
    public SceneObject? breaks;
    [RuntimeOnly] public DoorManager? manager;

    protected override void OnStart()
    {
        manager = GetComponentInParent<DoorManager>();
        SetValue();
        SetMaterial();
        GameObject.SetActive(isActive);
    }

    public void SetValue()
    {
        meshPro = GetComponentInChildren<Label>();
        if (isRandom)
        {
            count = DoorCountRandom();
            doorType = (DoorType)Rand.Range(0, 4);
        }
        if (meshPro is not null) meshPro.Text = Sign(doorType) + count.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>The label's sign of a kind; a kind outside the four has none.</summary>
    public static string Sign(DoorType type) => type switch
    {
        DoorType.Add => "+",
        DoorType.Reduce => "-",
        DoorType.Multiply => "×",
        DoorType.Divide => "÷",
        _ => "",
    };

    public void SetMaterial()
    {
        if (material is null || material.Length == 0) return;
        var m = doorType is DoorType.Add or DoorType.Multiply ? material[0] : material[Math.Min(1, material.Length - 1)];
        if (m is null) return;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: false))
            if (r.GameObject.CompareTag(NameCode.Door)) r.Material = m;
    }

    /// <summary>A random amount of the group's range; the defaults give 1 to 9. A gate outside a group uses them too.</summary>
    public int DoorCountRandom()
    {
        int min = manager?.MinDoorValue ?? 1;
        int max = manager?.MaxDoorValue ?? 10;
        return Rand.Range(min, max);
    }

    /// <summary>The gate applied to a value; any other kind leaves it unchanged.</summary>
    public float GetValue(float value) => doorType switch
    {
        DoorType.Add => value + count,
        DoorType.Reduce => value - count,
        DoorType.Multiply => value * count,
        DoorType.Divide => value / count,
        _ => value,
    };

    /// <summary>The amount for Add, its negative for every other kind.</summary>
    public float GetValue() => doorType == DoorType.Add ? count : -count;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(NameCode.Player)) return;
        if (manager is not null) manager.SetDoorTriggersDisenabled();
        else if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        door?.SetActive(false);
        breaks?.SetActive(true);
    }
}
