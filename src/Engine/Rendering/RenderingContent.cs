using System.Runtime.CompilerServices;

namespace MergeMarch.Engine;

/// <summary>Lets content write colours as [r,g,b], [r,g,b,a] or "#RRGGBB(AA)" in fields of type <see cref="Color32"/> (<see cref="Color"/> is built in).</summary>
internal static class RenderingContent
{
    // the engine registers its own value types before any content is read, whoever loads it
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ContentValues.RegisterColor((r, g, b, a) => Color32.FromColor(new Color(r, g, b, a)));
    }
}
