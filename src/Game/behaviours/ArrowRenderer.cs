using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// An animated arc of segments from <see cref="start"/> to <see cref="end"/>: a circle segment above the chord
/// with sagitta <see cref="height"/>, segments <see cref="segmentLength"/> apart sliding towards the end at
/// <see cref="speed"/> spacings per second, fading in at the start and out before the end, and a head at the end.
/// Segment copies are made on demand and never destroyed.
/// </summary>
public class ArrowRenderer : Component
{
    const int MaxSegments = 1024;

    public float height = 0.5f;
    public float segmentLength = 0.5f;
    public float fadeDistance = 0.35f;
    public float speed = 1f;
    public SceneObject? arrowTemplate;
    public SceneObject? segmentTemplate;
    public Vector3 start;
    public Vector3 end;
    public Vector3 upwards = Vector3.UnitY;
    [RuntimeOnly] public Transform? arrow;
    [RuntimeOnly] public List<Transform> segments = new();
    [RuntimeOnly] public List<MeshRenderer?> renderers = new();

    /// <summary>Radius, half-angle (radians) and segment spacing (degrees) of the last layout.</summary>
    public float Radius { get; private set; }
    public float HalfAngle { get; private set; }
    public float SpacingDegrees { get; private set; }
    /// <summary>Segments shown by the last layout.</summary>
    public int SegmentCount { get; private set; }

    public void SetPositions(Vector3 start, Vector3 end)
    {
        this.start = start;
        this.end = end;
        UpdateSegments();
    }

    protected override void OnUpdate() => UpdateSegments();

    /// <summary>clamp01(clamp01(d0/dmax) + clamp01(d1/dmax) − 1): 0 at either end, 1 a spacing in from both.</summary>
    public static float GetAlpha(float d0, float d1, float dmax)
    {
        if (!(dmax > 0)) return d0 > 0 && d1 > 0 ? 1f : 0f;
        return Clamp01(Clamp01(d0 / dmax) + Clamp01(d1 / dmax) - 1f);
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    void UpdateSegments()
    {
        float d = Vector3.Distance(start, end);
        // development views draw the chord as a yellow debug line; there are none here
        if (!(height > 0) || !(segmentLength > 0) || !float.IsFinite(d))
        {
            ShowSegments(0);
            PlaceSelf();
            return;
        }

        float r = height / 2f + d * d / (8f * height);
        float a = MathF.Acos(Math.Clamp((r - height) / r, -1f, 1f));
        var centre = new Vector3(0, -(r - height), d / 2f);
        float spacingRad = segmentLength / r;
        float spacingDeg = spacingRad * (180f / MathF.PI);
        int n = (int)Math.Min(MaxSegments, MathF.Floor(2f * a * r / segmentLength) + 1);
        Radius = r;
        HalfAngle = a;
        SpacingDegrees = spacingDeg;

        while (segments.Count < n)
        {
            if (segmentTemplate is null) break;
            var seg = Instantiate(segmentTemplate, GameObject);
            segments.Add(seg.Transform);
            renderers.Add(seg.GetComponentInChildren<MeshRenderer>(includeInactive: true));
        }
        n = Math.Min(n, segments.Count);
        ShowSegments(n);

        float phaseDeg = Engine.Time.Elapsed * speed * spacingDeg;
        phaseDeg %= spacingDeg;
        if (phaseDeg < 0) phaseDeg += spacingDeg;
        // z reached half a spacing along the arc from the start: the fade-in distance
        float zh = ArcPoint(centre, r, -a + spacingRad / 2f).Z;

        for (int i = 0; i < n; i++)
        {
            float psi = -a + (phaseDeg + i * spacingDeg) * (MathF.PI / 180f);
            var p = ArcPoint(centre, r, psi);
            var t = segments[i];
            t.LocalPosition = p;
            // up along the outward radius, forward along the arc
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, psi);
            if (renderers[i] is { } mr)
                mr.Color = mr.Color.WithAlpha(GetAlpha(p.Z, d - fadeDistance - p.Z, zh));
        }

        if (arrow == null && arrowTemplate is not null) arrow = Instantiate(arrowTemplate, GameObject).Transform;
        if (arrow != null)
        {
            arrow!.LocalPosition = new Vector3(0, 0, d);
            arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
        }
        PlaceSelf();
    }

    // a point of the arc in the arrow's own frame; psi is the angle from the top, −a at the start, +a at the end
    static Vector3 ArcPoint(Vector3 centre, float r, float psi) => centre + r * new Vector3(0, MathF.Cos(psi), MathF.Sin(psi));

    void ShowSegments(int n)
    {
        SegmentCount = n;
        for (int i = 0; i < segments.Count; i++)
        {
            bool on = i < n;
            var o = segments[i].GameObject;
            if (o.ActiveSelf != on) o.SetActive(on);
        }
    }

    void PlaceSelf()
    {
        Transform.Position = start;
        Transform.LookAt(end, upwards);
    }
}
