/*
 * Checks how FuncManager registers the managers below it and finds them again by class. Registry
 * hangs one child per tuple below a FuncManager object and adds the tree to the world, which fills
 * the registry. GetManager then looks up the exact class. The fill follows the order of the
 * children and stops at the first duplicate, so that order matters in the tests.
 */
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Framework;

public class ManagerA : BaseFuncManager { }
public sealed class ManagerB : BaseFuncManager { }
public sealed class ManagerC : BaseFuncManager { }
public sealed class DerivedFromA : ManagerA { }

public sealed class RegistryTests : IDisposable
{
    readonly World _world = new();
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The managers come as Type values so that one helper can build any mix of classes, active or
    /// not.
    /// </summary>
    SceneObject Registry(params (string Name, Type Manager, bool Active)[] children)
    {
        var root = Obj("FuncManager").Add<FuncManager>();
        foreach (var (name, type, active) in children)
            Obj(name, root, active).AddComponent(type);
        _world.AddToScene(root);
        return root;
    }

    [Fact]
    public void Managers_are_found_by_their_exact_class_including_inactive_ones()
    {
        Registry(("A", typeof(ManagerA), true), ("B", typeof(ManagerB), false));

        Assert.Same(_world.FindFirst<ManagerA>(), FuncManager.GetManager<ManagerA>());
        Assert.Equal("B", FuncManager.GetManager<ManagerB>().Name);
        // The dictionary is keyed by full class name, namespace included, so two classes with the
        // same short name would not collide.
        Assert.Contains(typeof(ManagerB).FullName!, FuncManager.Instance!.managerDict.Keys);
    }

    [Fact]
    public void A_class_not_below_the_registry_is_a_key_not_found_error()
    {
        Registry(("A", typeof(ManagerA), true));
        Assert.Throws<KeyNotFoundException>(() => FuncManager.GetManager<ManagerC>());
    }

    /// <summary>
    /// The key comes from the class of the instance itself. A DerivedFromA is also a ManagerA, but
    /// it is stored only under its own name.
    /// </summary>
    [Fact]
    public void Asking_for_a_base_class_finds_nothing()
    {
        Registry(("D", typeof(DerivedFromA), true));
        Assert.Throws<KeyNotFoundException>(() => FuncManager.GetManager<ManagerA>());
        Assert.Equal("D", FuncManager.GetManager<DerivedFromA>().Name);
    }

    [Fact]
    public void A_duplicate_class_stops_the_fill_there_and_is_reported()
    {
        Registry(("A1", typeof(ManagerA), true), ("A2", typeof(ManagerA), true), ("B", typeof(ManagerB), true));

        Assert.Equal("A1", FuncManager.GetManager<ManagerA>().Name);
        // ManagerB is unique, but it stands after the duplicate and is never reached.
        Assert.Throws<KeyNotFoundException>(() => FuncManager.GetManager<ManagerB>());
        Assert.Contains(_log.Errors, e => e.Contains(nameof(ArgumentException)) && e.Contains("FuncManager"));
    }

    [Fact]
    public void Without_a_registry_the_lookup_fails_on_the_empty_slot()
    {
        Assert.Null(FuncManager.Instance);
        // A missing registry shows as a null reference, a missing manager as a key not found.
        Assert.Throws<NullReferenceException>(() => FuncManager.GetManager<ManagerA>());
    }

    [Fact]
    public void The_registry_is_filled_before_other_creation_steps_of_the_batch()
    {
        // a component earlier in hierarchy order that looks a manager up while being created
        var root = Obj("Root");
        var early = Obj("Early", root).With<LooksUpOnCreate>();
        var fm = Obj("FuncManager", root).Add<FuncManager>();
        Obj("A", fm).Add<ManagerA>();
        _world.AddToScene(root);

        // An exception in a creation step goes to the log and does not reach the test, so the
        // error list is checked as well.
        Assert.NotNull(early.Found);
        Assert.Empty(_log.Errors);
    }
}

public sealed class LooksUpOnCreate : Component
{
    public ManagerA? Found;
    protected override void OnCreate() => Found = FuncManager.GetManager<ManagerA>();
}
