using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Development key L held lengthens the rope by 0.01 per frame through its length cursor.</summary>
public class TestController : Component
{
    public Rope? rope;
    public RopeCursor? cursor;

    protected override void OnUpdate()
    {
        if (World.Current.DeveloperMode && Input.GetKey(Key.L)) Addlength();
    }

    public void Addlength()
    {
        var r = rope ?? throw new InvalidOperationException($"'{GameObject.Path}' has no rope");
        var c = cursor ?? throw new InvalidOperationException($"'{GameObject.Path}' has no rope length cursor");
        c.ChangeLength(r.RestLength + 0.01f);
    }
}
