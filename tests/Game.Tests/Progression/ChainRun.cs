using System.Numerics;
using System.Reflection;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Progression;

/// <summary>Counts how often a content-bound event reached it.</summary>
public sealed class CallCounter : Component
{
    public int Count;
    public void Hit() => Count++;

    /// <summary>A counter bound to the item's callback as content binds a listener.</summary>
    public static CallCounter On(LockItem item)
    {
        var c = item.GameObject.AddComponent<CallCounter>();
        item.unLockCallback ??= new GameEvent();
        item.unLockCallback.AddContentListener(new ContentListener
        {
            Target = c,
            Method = typeof(CallCounter).GetMethod(nameof(Hit), BindingFlags.Public | BindingFlags.Instance),
        });
        return c;
    }
}

/// <summary>
/// One run of the program over a stored profile in a data folder: the main rendering camera with its brain, a
/// main and an assistant virtual camera, the function managers of the unlock chain (step manager with its guide
/// arrow, lock manager, camera director) and the content the test builds, all alive in one batch. Disposing it
/// flushes the profile, so a new run on the same folder is a restart.
/// </summary>
public sealed class ChainRun : IDisposable
{
    public readonly World World = new();
    public readonly HeadlessDriver Driver;
    public readonly ProcessManager Steps;
    public readonly UnlockManager Locks;
    public readonly VirtualCamera MainCam;
    public readonly VirtualCamera AssistCam;
    public readonly CameraBrain Brain;
    public readonly SceneObject Arrow;
    public readonly SceneObject Player;

    public static readonly CameraBlend StartBlend = new(CameraBlendStyle.EaseInOut, 2f);

    public ChainRun(string dataFolder, Action<SceneObject> content)
    {
        TypeEventSystem.Global.Clear();
        World.DataFolder = dataFolder;
        World.Prefs = new FilePreferenceStore(dataFolder);
        Driver = new HeadlessDriver(World);
        World.TimeState.FixedDeltaTime = Driver.FrameTime;

        var cam = Obj("Main Camera").Add<Camera>();
        cam.Tag = Camera.MainCameraTag;
        Brain = cam.With<CameraBrain>(b => b.DefaultBlend = StartBlend);
        MainCam = Obj("VCamMain").With<VirtualCamera>(v => v.Priority = 2);
        AssistCam = Obj("VCamAssist").With<VirtualCamera>(v => v.Priority = 1);
        Arrow = Obj("Arrow");
        Arrow.Transform.Position = new Vector3(0, 3, 0);

        var fm = Obj("FuncManager").Add<FuncManager>();
        Steps = Obj("ProcessManager", fm).With<ProcessManager>(p => p.arrowMark = Arrow);
        Locks = Obj("UnlockManager", fm).With<UnlockManager>();
        var mains = MainCam;
        var assists = AssistCam;
        Obj("CameraManager", fm).With<CameraManager>(c =>
        {
            c.AddCamera(CameraType.MainCamera, mains);
            c.AddCamera(CameraType.AssistantCamera, assists);
        });

        Player = Obj("Player").Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(0.5f); });
        Player.Tag = NameCode.Player;
        Player.Transform.Position = new Vector3(100, 0, 100);

        var root = Obj("Content");
        content(root);
        // the content comes first, so only the run orders put the registry before its items
        World.AddToScene([root, cam, MainCam.GameObject, AssistCam.GameObject, Arrow, fm, Player]);
    }

    public static ProcessItem Marker(SceneObject parent, string name, ProcessEnum step, float z, bool trigger = true, bool follow = true)
    {
        var o = Obj(name, parent).Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(1, 1, 0.5f); });
        o.Transform.Position = new Vector3(2, 0, z);
        return o.With<ProcessItem>(p => { p.processID = step; p.triggerEnable = trigger; p.cameraFollow = follow; });
    }

    public static LockItem Lock(SceneObject parent, string name, ProcessEnum step) =>
        Obj(name, parent).With<LockItem>(l => l.processID = step);

    /// <summary>Puts the player on an object and runs a frame, so the physics step reports the contact.</summary>
    public void Touch(SceneObject target)
    {
        Player.Transform.Position = target.Transform.Position;
        Driver.Step(1);
        Player.Transform.Position = new Vector3(100, 0, 100);
        Driver.Step(1);
    }

    public void Dispose() => World.Dispose();
}
