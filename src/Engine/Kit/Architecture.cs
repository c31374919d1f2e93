using System.Diagnostics.CodeAnalysis;

namespace MergeMarch.Engine;

/// <summary>A model of an architecture: its <see cref="Init"/> runs once, after the architecture registered every model.</summary>
public interface IModel
{
    IArchitecture? Architecture { get; set; }
    void Init();
}

/// <summary>Base for models: <see cref="OnInit"/> is the initialisation hook.</summary>
public abstract class AbstractModel : IModel
{
    public IArchitecture? Architecture { get; set; }
    void IModel.Init() => OnInit();
    protected abstract void OnInit();
}

public interface IArchitecture
{
    void RegisterModel<TModel>(TModel model) where TModel : class, IModel;
    TModel? GetModel<TModel>() where TModel : class, IModel;
}

/// <summary>Something that reaches models through its architecture.</summary>
public interface IController
{
    IArchitecture GetArchitecture();
}

[SuppressMessage("Style", "IDE0060", Justification = "the receiver offers these to controllers only; events travel on the global event system")]
public static class ControllerExtensions
{
    public static TModel? GetModel<TModel>(this IController controller) where TModel : class, IModel =>
        controller.GetArchitecture().GetModel<TModel>();

    public static void SendEvent<TEvent>(this IController controller, TEvent e) => TypeEventSystem.Global.Send(e);

    public static IUnregister RegisterEvent<TEvent>(this IController controller, Action<TEvent> handler) =>
        TypeEventSystem.Global.Register(handler);

    public static void UnRegisterEvent<TEvent>(this IController controller, Action<TEvent> handler) =>
        TypeEventSystem.Global.UnRegister(handler);
}

/// <summary>
/// One architecture per process and type, made on first use of <see cref="Interface"/>: it runs <see cref="Init"/>,
/// which registers models, and then the initialisation of every registered model, in registration order.
/// A model registered after that is initialised at once. <see cref="Reset"/> forgets it (tests).
/// </summary>
public abstract class Architecture<T> : IArchitecture where T : Architecture<T>, new()
{
    static T? _instance;
    readonly Dictionary<Type, IModel> _models = new();
    readonly List<IModel> _order = new();
    bool _initialized;

    public static IArchitecture Interface
    {
        get
        {
            if (_instance is null) MakeArchitecture();
            return _instance!;
        }
    }

    public static bool IsCreated => _instance is not null;

    static void MakeArchitecture()
    {
        var a = new T();
        // set first, so a model whose Init reaches the architecture finds this one instead of making another
        _instance = a;
        a.Init();
        foreach (var m in a._order.ToArray()) m.Init();
        a._initialized = true;
    }

    /// <summary>Registers the architecture's models.</summary>
    protected abstract void Init();

    public void RegisterModel<TModel>(TModel model) where TModel : class, IModel
    {
        ArgumentNullException.ThrowIfNull(model);
        model.Architecture = this;
        if (_models.TryGetValue(typeof(TModel), out var old)) _order.Remove(old);
        _models[typeof(TModel)] = model;
        _order.Add(model);
        if (_initialized) model.Init();
    }

    public TModel? GetModel<TModel>() where TModel : class, IModel =>
        _models.TryGetValue(typeof(TModel), out var m) ? (TModel)m : null;

    /// <summary>Forgets the process-wide instance, so the next use builds and initialises it again.</summary>
    public static void Reset() => _instance = null;
}
