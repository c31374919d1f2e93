using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The player's piece. On the board it is dragged to move, swap or merge; once armed it marches along +z,
/// trades blows with the targets it touches, stops at the end reward and books gift boxes for the next board.
/// After every contact during play it asks the board whether the level is over.
/// </summary>
public sealed class GameTool : Component
{
    /// <summary>Length of the hit pause after an exchange of blows, in seconds.</summary>
    public static float HitTime = 0.05f;

    public float Hp = 10f;
    [RuntimeOnly] public float _hp;
    public float Attack = 1f;
    /// <summary>The template "Tool" + n carries n.</summary>
    public int Level = 1;
    [RuntimeOnly] public ToolGrid? highLightGrid;
    [RuntimeOnly] public bool enableDrag = true;
    /// <summary>Rest position in the cell's space.</summary>
    public Vector3 localpos;
    /// <summary>The cell the tool belongs to; content links a template's starting tools.</summary>
    public ToolGrid? CurGrid;
    [RuntimeOnly] public bool IsWorkAble;
    [RuntimeOnly] public Rigidbody? physicsBody;
    /// <summary>March velocity in world units per second.</summary>
    [RuntimeOnly] public Vector3 movedir = new(0f, 0f, 5f);
    bool _isdead, _getEnd;
    // the boards keep their level-over answer until a tool dies, revives, reaches the end or changes cell
    public bool Isdead
    {
        get => _isdead;
        set { if (_isdead != value) { _isdead = value; GridManager.ToolsChanged(); } }
    }
    public bool GetEnd
    {
        get => _getEnd;
        set { if (_getEnd != value) { _getEnd = value; GridManager.ToolsChanged(); } }
    }
    [RuntimeOnly] public Tween OnHit;
    [RuntimeOnly] public Tween moveback;

    // armed by a start press since the pool last handed the tool out; a return flight that lands later must
    // not make a marching tool draggable again (a drop would park it on its cell, unarmed, for the rest of play)
    [RuntimeOnly] bool _armed;

    // reward objects this tool has already booked from, so a shaking reward that is touched again books nothing
    readonly HashSet<SceneObject> _rewardsTaken = new();
    readonly Stack<Bump> _spareBumps = new(4);

    // tools are built per level: their bumps are made with them, not at the first hits of the march; hits can
    // land while the last ones' pauses and back-offs still run, and a crowded track keeps three going at once
    public GameTool()
    {
        for (int i = 0; i < 3; i++) _spareBumps.Push(new Bump(this));
    }

    const float RayLength = 100f;
    const float ReturnSpeed = 40f;
    const float BackOffSpeed = 1.5f;
    const float RestScale = 0.4f;
    static readonly Vector3 Up = new(0f, 1f, 0f);

    /// <summary>The highest level a merge produces in the current mode.</summary>
    public static int MaxLevel => GameManager.gameMode == GameMode.Fur ? 17 : 7;

    static bool Playing => GameManager.gameState == GameState.Playing;

    /// <summary>Activation reset: full health, alive, short of the end.</summary>
    public void Reset()
    {
        _hp = Hp;
        Isdead = false;
        GetEnd = false;
        _armed = false;
        _rewardsTaken.Clear();
        if (Playing) IsWorkAble = false;
    }

    protected override void OnEnable() => Reset();

    // a destroyed tool reads as none on its cell
    protected override void OnDestroy() => GridManager.ToolsChanged();

    protected override void OnStart()
    {
        physicsBody = GetComponent<Rigidbody>();
        CurGrid = GetComponentInParent<ToolGrid>();
        if (CastGrid(out var cell))
        {
            CurGrid = cell;
            cell.SetTool(this);
        }
    }

    protected override void OnUpdate()
    {
        if (IsWorkAble) physicsBody!.MovePosition(Transform.Position + movedir * Time.DeltaTime);
    }

    protected override void OnPhysicsStep() => UpdateCameraFollow();

    /// <summary>Pushes the play camera's follow target forward to this tool; never back.</summary>
    public void UpdateCameraFollow()
    {
        var follow = SingletonManager<GameManager>.Instance!.virtualCamera2!.Follow!;
        var z = Transform.Position.Z;
        var f = follow.Position;
        if (z > f.Z) follow.Position = new Vector3(f.X, f.Y, z);
    }

    /// <summary>The cell under the tool: a ray from one unit above it, straight down, against the cell layer only.</summary>
    bool CastGrid(out ToolGrid cell)
    {
        cell = null!;
        if (!Physics.Raycast(Transform.Position + Up, -Up, out var hit, RayLength, 1 << NameCode.Grid)) return false;
        cell = hit.GameObject.GetComponent<ToolGrid>()!;
        return true;
    }

    // ---- arming ----

    public void WorkStart()
    {
        if (Playing) IsWorkAble = true;
        enableDrag = false;
        _armed = true;
    }

    public void Rest()
    {
        if (Playing) IsWorkAble = false;
    }

    public void SetWorkable(bool b)
    {
        if (Playing) IsWorkAble = b;
    }

    public void DisableDrag() => enableDrag = false;
    public void EnableDrag() => enableDrag = true;

    public void SetCurGrid(ToolGrid grid)
    {
        CurGrid = grid;
        grid.SetTool(this);
    }

    public void SetGridnull() => CurGrid = null;

    // ---- dragging ----

    protected override void OnPointerDown()
    {
        if (!enableDrag) return;
        VibratorManager.Trigger(1);
    }

    protected override void OnPointerDrag()
    {
        if (!enableDrag) return;
        var cam = Camera.Main!;
        var pos = Transform.Position;
        float depth = cam.WorldToScreenPoint(pos).Z;
        var pointer = Input.PointerPosition;
        // a touch never leaves the screen, but a held mouse can leave the window; far outside it, or with the
        // tool behind the camera, following the pointer at the tool's depth runs away and flings it off the board
        if (!(depth > cam.EffectiveNear) || pointer.X < 0f || pointer.Y < 0f || pointer.X > cam.PixelWidth || pointer.Y > cam.PixelHeight)
            return;
        // so does a pointer whose ray never comes down to the tool's height in front of the camera
        var ray = cam.ScreenPointToRay(pointer);
        float t = ray.Direction.Y != 0f ? (pos.Y - ray.Origin.Y) / ray.Direction.Y : -1f;
        if (!(t >= 0f && t <= cam.FarClip)) return;
        var p = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
        Transform.Position = new Vector3(p.X, pos.Y, p.Z);

        if (CastGrid(out var cell))
        {
            if (highLightGrid == null) highLightGrid = cell;
            else if (!ReferenceEquals(highLightGrid, cell))
            {
                highLightGrid.RevertColor();
                highLightGrid = cell;
            }
            cell.HighLight();
        }
        else if (highLightGrid != null) highLightGrid.RevertColor();
    }

    protected override void OnPointerUp()
    {
        if (!enableDrag) return;
        VibratorManager.Trigger(1);
        if (highLightGrid != null)
        {
            highLightGrid.RevertColor();
            highLightGrid = null;
        }
        if (!CastGrid(out var target)) { ResetPos(); return; }
        if (ReferenceEquals(target, CurGrid)) { ResetPos(); return; }
        var other = target.gameTool;
        if (other == null)
        {
            if (target.gift == null) GoOtherGrid(target);
            else ResetPos();
            return;
        }
        if (other.Level != Level) ExChangeGrid(target);
        else if (Level < MaxLevel) Merge(target);
        else ResetPos();
    }

    /// <summary>
    /// Flies back to the rest position at 40 units per second; dragging is allowed again when it lands, unless
    /// a start press armed the tool meanwhile.
    /// </summary>
    public void ResetPos()
    {
        enableDrag = false;
        if (Playing) IsWorkAble = false;
        Transform.LocalMoveTo(localpos, ReturnSpeed).SetSpeedBased().OnComplete(() => { if (!_armed) enableDrag = true; });
        Transform.LocalScale = new Vector3(RestScale);
    }

    // ---- moves between cells ----

    /// <summary>Leaves the old cell, becomes the child and tool of the new one, and flies to rest there.</summary>
    public void GoOtherGrid(ToolGrid tarGrid)
    {
        if (CurGrid != null) CurGrid.ClearGameTool();
        GoOtherGridOnMerge(tarGrid);
    }

    /// <summary>The same as <see cref="GoOtherGrid"/> without releasing the old cell, which a swap refills.</summary>
    public void GoOtherGridOnMerge(ToolGrid tarGrid)
    {
        CurGrid = tarGrid;
        Transform.SetParent(tarGrid.Transform, true);
        tarGrid.SetTool(this);
        ResetPos();
    }

    public void ExChangeGrid(ToolGrid tarGrid)
    {
        tarGrid.gameTool!.GoOtherGridOnMerge(CurGrid!);
        GoOtherGridOnMerge(tarGrid);
    }

    /// <summary>
    /// Both tools give way to one of the next level, which drops onto the target cell. Without a template for
    /// that level the tool flies back and neither cell changes.
    /// </summary>
    public void Merge(ToolGrid TarGrid)
    {
        var key = NameCode.Tool + (Level + 1);
        if (!LPoolManager.TryGetPool(key, out _))
        {
            ResetPos();
            return;
        }
        FuncManager.GetManager<AudioManager>().PlaySound(NameCode.upgrade, true, false);
        var other = TarGrid.gameTool!;
        CurGrid?.ClearGameTool();
        TarGrid.ClearGameTool();
        var merged = LPoolManager.Release(key, TarGrid.Transform.Position + Up).GetComponent<GameTool>()!;
        merged.GoOtherGrid(TarGrid);
        CurGrid = null;
        other.CurGrid = null;
        other.GameObject.SetActive(false);
        UIManager.GetPanel<IngamePanel>().UpdateBtn();
        GameObject.SetActive(false);
    }

    // ---- play ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Playing) return;
        if (other.CompareTag(NameCode.Enemy)) HitEnemy(other);
        else if (other.CompareTag(NameCode.Gift)) ReachReward(other);

        var grid = SingletonManager<GridManager>.Instance!;
        if (grid.LevelOver())
        {
            var game = SingletonManager<GameManager>.Instance!;
            game.ClearLevel();
            if (game.levelWinllWin) game.LevelCompleted();
            else game.LevelFail();
        }
    }

    void HitEnemy(Collider other)
    {
        VibratorManager.Trigger(1);
        FuncManager.GetManager<AudioManager>().PlaySound(NameCode.Onhit, true, false);
        var enemy = other.GetComponent<GameEnemy>()!;
        if (enemy.Isdead || Isdead)
        {
            if (Playing) IsWorkAble = true;
            return;
        }
        Onhit(enemy);
        if (enemy.Isdead || Isdead) return;
        if (Playing) IsWorkAble = false;
        var bump = _spareBumps.Count > 0 ? _spareBumps.Pop() : new Bump(this);
        OnHit = bump.Start(enemy);
    }

    /// <summary>
    /// The hit pause and back-off of one bump. Kept for the next bump once its chain is over, so a long fight
    /// allocates nothing once warm; a chain cut short by death is simply dropped.
    /// </summary>
    sealed class Bump
    {
        readonly GameTool _tool;
        readonly Action _pauseDone;
        readonly Action _backOffDone;
        GameEnemy? _enemy;

        public Bump(GameTool tool)
        {
            _tool = tool;
            _pauseDone = PauseDone;
            _backOffDone = BackOffDone;
        }

        /// <summary>Holds the tool still for the hit pause.</summary>
        public Tween Start(GameEnemy enemy)
        {
            _enemy = enemy;
            var t = _tool.Transform;
            return t.MoveTo(t.Position, HitTime).SetEase(Ease.InCubic).OnComplete(_pauseDone);
        }

        void PauseDone()
        {
            var tool = _tool;
            if (Playing) tool.IsWorkAble = true;
            if (_enemy!.Isdead || tool.Isdead)
            {
                Recycle();
                return;
            }
            if (Playing) tool.IsWorkAble = false;
            var t = tool.Transform;
            tool.moveback = t.LocalMoveZTo(t.LocalPosition.Z - 1f, BackOffSpeed)
                .SetSpeedBased().SetEase(Ease.Linear)
                .OnComplete(_backOffDone);
        }

        void BackOffDone()
        {
            if (Playing) _tool.IsWorkAble = true;
            Recycle();
        }

        void Recycle()
        {
            _enemy = null;
            _tool._spareBumps.Push(this);
        }
    }

    void ReachReward(Collider other)
    {
        // one booking per reward object: its shake may part and rejoin the shapes
        if (!_rewardsTaken.Add(other.GameObject)) return;
        var chest = other.GetComponent<Chest>();
        if (chest == null)
        {
            GetEnd = true;
            if (Playing) IsWorkAble = false;
        }
        other.Transform.ShakePosition(0.3f, 0.1f, 10, 90f, false, true, ShakeRandomnessMode.Full).OnComplete(() =>
        {
            other.GetComponent<MeshRenderer>()!.Enabled = false;
            if (chest != null) other.Enabled = false;
        });
        BookReward();
    }

    /// <summary>Stores a gift box for the next board on the first free cell, a level or two below the mode's highest.</summary>
    static void BookReward()
    {
        var cell = SingletonManager<GridManager>.Instance!.GetEmptyGrid();
        if (cell == null) return;
        cell.occupied = true;
        int r = Rand.Range(1, 3);
        // a stored highest level far out of range must not wrap round into a code no board can build
        if (GameManager.gameMode == GameMode.Fur)
        {
            long m = Prefs.GetInt(NameCode.MaxFurToolLevel, 11);
            Prefs.SetInt(cell.StorageKey, 100 + (int)Math.Clamp(m - r, 11, MaxLevel));
        }
        else if (GameManager.gameMode == GameMode.Acne)
        {
            long m = Prefs.GetInt(NameCode.MaxAceneToolLevel, 1);
            int code = 100 + (int)Math.Clamp(m - r, 1, MaxLevel);
            Prefs.SetInt(cell.StorageKey, code);
            Log.Info("SetGift " + code);
        }
    }

    /// <summary>One exchange of blows; both sides may die.</summary>
    public void Onhit(GameEnemy enemy)
    {
        _hp -= enemy.Attack;
        enemy.Onhit(Attack);
        if (_hp <= 0) Die();
    }

    /// <summary>Hidden, and its pause and back-off stopped without completing. It stays its cell's tool.</summary>
    public void Die()
    {
        _hp = 0;
        Isdead = true;
        if (Playing) IsWorkAble = false;
        if (OnHit.IsActive) OnHit.Kill();
        if (moveback.IsActive) moveback.Kill();
        GameObject.SetActive(false);
    }
}
