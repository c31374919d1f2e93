using System.Runtime.InteropServices;
using System.Text;

namespace MergeMarch.Desktop.Rendering;

/// <summary>
/// Characters handed to raylib as zero-terminated UTF-8 in one native buffer that is kept and only grows, so
/// measuring and drawing a label's text makes no managed string. The pointer is valid until the next call.
/// </summary>
internal sealed unsafe class Utf8Text : IDisposable
{
    byte* _buffer;
    int _capacity;

    public sbyte* Encode(ReadOnlySpan<char> chars)
    {
        int need = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (need > _capacity)
        {
            NativeMemory.Free(_buffer);
            _capacity = Math.Max(need, 256);
            _buffer = (byte*)NativeMemory.Alloc((nuint)_capacity);
        }
        int n = Encoding.UTF8.GetBytes(chars, new Span<byte>(_buffer, _capacity - 1));
        _buffer[n] = 0;
        return (sbyte*)_buffer;
    }

    public void Dispose()
    {
        NativeMemory.Free(_buffer);
        _buffer = null;
        _capacity = 0;
    }
}
