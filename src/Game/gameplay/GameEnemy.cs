using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>The kind of a target. Whiteheads and pustules behave alike; only their look differs.</summary>
public enum EnemyType
{
    BlackHead = 0,
    WhiteHead = 1,
    Pustule = 2,
    Fur = 3,
}

/// <summary>
/// A target on the track, on an "Enemy"-tagged object with the shape the tools touch. Each hit lowers its
/// health and steps its press animation forward by the share of health lost; a blackhead pulls a strand out
/// on its first hit and lengthens it on later ones. At death it pays <see cref="Level"/> coins, floats a "+"
/// text and bursts; fur only loses its tuft (first child) and its shape.
/// </summary>
public sealed class GameEnemy : Component
{
    /// <summary>The clip player state that plays the squeeze; its clip is also the default clip.</summary>
    public const string PressState = "Press";
    /// <summary>The burst of a blackhead that had its strand out.</summary>
    public const string LiquidExplosion = "LiquidExplosion";

    const float NoClipDelay = 0.2f;
    const float HeadHideDelay = 0.5f;
    const float TextDriftTime = 1f;
    const float DevPressStep = 0.25f;
    static readonly Vector3 TextDrift = Vector3.One;

    public EnemyType enemyType = EnemyType.BlackHead;
    /// <summary>The coins paid at death, also shown in the "+" text.</summary>
    public int Level;
    public float Hp = 10f;
    [RuntimeOnly] public float _hp;
    /// <summary>The damage dealt to a tool in one exchange.</summary>
    public float Attack = 1f;
    [RuntimeOnly] public bool Isdead;
    [RuntimeOnly] public BlackHead? blackHead;
    public ClipPlayer? animation;
    [RuntimeOnly] public bool IsPlay;
    [RuntimeOnly] public float cyrTime;
    [RuntimeOnly] public float TargetTime;
    /// <summary>The blemish's visible head, hidden when the strand comes out.</summary>
    public SceneObject? ViewHead;
    /// <summary>How far the strand's head and feet rise on the first hit, in world units.</summary>
    public float moveup = 0.1f;
    /// <summary>The strand template; its name is the key of the strand pool.</summary>
    public SceneObject? spwanItem;
    /// <summary>A material slot for fur content; nothing reads it.</summary>
    public Material? cross;

    // made once per target, not at every hit: a march pulls strands and kills targets every few frames
    readonly Action _strandRaised;
    BlackHead? _raising;
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, Action> TextHiders = new();

    public GameEnemy() => _strandRaised = StrandRaised;

    // only the health comes back at activation; death, strand and press times keep their values
    protected override void OnEnable() => _hp = Hp;

    protected override void OnStart()
    {
        animation ??= GetComponentInParent<ClipPlayer>();
        // the strand's head and the death each wait once; targets are built per level, so make room before play
        ReserveDelays(2);
    }

    protected override void OnUpdate()
    {
        // the developer switch first: it is one field away, while the player's liveness check reads two more objects
        if (GameObject.World is { DeveloperMode: true } && animation != null && Input.GetKeyDown(Key.P))
        {
            // development: a quarter of the clip from where the press last stopped
            var press = Press;
            press.NormalizedTime = cyrTime;
            TargetTime = press.NormalizedTime + DevPressStep;
            animation.Play();
            IsPlay = true;
            calculate(0f);
        }
        else if (IsPlay) calculate(0f);
    }

    ClipState Press =>
        animation!.GetState(PressState)
        ?? throw new InvalidOperationException($"the clip player of target '{GameObject.Path}' has no state \"{PressState}\"");

    /// <summary>One hit of <paramref name="damage"/>; the tools call it only on a live target.</summary>
    public void Onhit(float damage)
    {
        if (enemyType == EnemyType.BlackHead)
        {
            if (blackHead == null) PullStrand();
            else if (Isdead) blackHead.MoveFootAndDis();
            else
            {
                // only the excess over the remaining health is taken: 2 health hit by 3 keeps 1
                if (_hp < damage) damage -= _hp;
                blackHead.Addlength(damage / Hp * 2f);
            }
        }

        _hp -= damage;
        if (_hp <= 0f) Die();
        PlayTo((Hp - _hp) / Hp);
    }

    void PullStrand()
    {
        var template = spwanItem ?? throw new InvalidOperationException($"blackhead '{GameObject.Path}' has no strand template");
        var obj = LPoolManager.Release(template.Name, Transform.Position);
        var strand = obj.GetComponent<BlackHead>()
            ?? throw new InvalidOperationException($"strand '{obj.Path}' carries no {nameof(BlackHead)}");
        blackHead = strand;
        strand.ReActive();
        var view = ViewHead ?? throw new InvalidOperationException($"blackhead '{GameObject.Path}' has no visible head");
        view.SetActive(false);
        _raising = strand;
        strand.MoveUp(moveup, _strandRaised);
        Delay(HeadHideDelay, static (BlackHead s) => s.Head.GameObject.SetActive(false), strand);
        SingletonManager<GameManager>.Instance!.blackHeadList.Add(strand);
    }

    /// <summary>The strand's head has risen: it lets go of the head, and a target already dead lifts the feet too.</summary>
    void StrandRaised()
    {
        var strand = _raising!;
        strand.DisHeadAttach();
        if (Isdead) strand.MoveFootAndDis();
    }

    /// <summary>Pays out, floats the "+" text, bursts and hides the target (fur keeps standing without its tuft).</summary>
    public void Die()
    {
        var position = Transform.Position;
        SingletonManager<CoinManager>.Instance!.Coin += Level;

        var text = LPoolManager.Release(NameCode.WorldCanvas, position);
        var label = text.Transform.ChildCount > 0 ? text.Transform.GetChild(0).GameObject.GetComponent<Label>() : null;
        if (label is null) throw new InvalidOperationException($"'{text.Path}' has no text label on its first child");
        label.Text = PayoutText(Level);
        // one hide action per pooled text, made the first time that text floats
        var hide = TextHiders.GetValue(text, static t => () => t.SetActive(false));
        text.Transform.MoveTo(text.Transform.Position + TextDrift, TextDriftTime).OnComplete(hide);

        Log.Info("DIE Die dIE");
        _hp = 0f;
        Isdead = true;
        float delay = animation != null && animation.DefaultClip is not null ? animation.DefaultClipLength : NoClipDelay;

        if (blackHead != null)
        {
            LPoolManager.Release(LiquidExplosion, position);
            // back to its pool, but it stays in the level's strand list
            blackHead.GameObject.SetActive(false);
        }
        else if (enemyType != EnemyType.Fur) LPoolManager.Release(NameCode.AcneExplosion, position);

        if (enemyType == EnemyType.Fur)
        {
            var shape = GetComponent<Collider>() ?? throw new InvalidOperationException($"fur target '{GameObject.Path}' has no shape");
            shape.Enabled = false;
            if (Transform.ChildCount == 0) throw new InvalidOperationException($"fur target '{GameObject.Path}' has no tuft child");
            Transform.GetChild(0).GameObject.SetActive(false);
        }
        else Delay(delay, static (GameEnemy e) => e.GameObject.SetActive(false), this);
    }

    static readonly Dictionary<int, string> PayoutTexts = new();

    /// <summary>"+" and the payout; made once per amount, since every death shows one.</summary>
    public static string PayoutText(int level)
    {
        if (!PayoutTexts.TryGetValue(level, out var text)) PayoutTexts[level] = text = "+" + level;
        return text;
    }

    /// <summary>Runs the press animation from where it last stopped to the normalised time <paramref name="_targettime"/>.</summary>
    public void PlayTo(float _targettime)
    {
        if (animation == null) return;
        Press.NormalizedTime = cyrTime;
        TargetTime = _targettime;
        animation.Play();
        IsPlay = true;
    }

    /// <summary>The stop test of the press animation; the argument is not used.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "the stop test reads the clip's own time; the frame argument stays for callers")]
    public void calculate(float EndFrame)
    {
        float now = Press.NormalizedTime;
        if (now < TargetTime) return;
        cyrTime = now;
        animation!.Stop();
        IsPlay = false;
    }
}
