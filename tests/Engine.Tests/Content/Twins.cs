/*
 * Gives two components one class name, so content naming "Twin" is ambiguous.
 */
namespace MergeMarch.Engine.Tests.Content.A
{
    public sealed class Twin : MergeMarch.Engine.Component { public int a; }
}

namespace MergeMarch.Engine.Tests.Content.B
{
    public sealed class Twin : MergeMarch.Engine.Component { public int b; }
}
