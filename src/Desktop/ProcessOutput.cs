using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace MergeMarch.Desktop;

/// <summary>
/// The program's standard output and error. Sent to a file on a full disk or past the file-size limit, a write
/// fails; the line is lost and the run goes on. The log writes from inside the frame and the stores report their
/// own write failures through it, so a write error here must never reach them.
/// </summary>
internal static class ProcessOutput
{
    public static void KeepLinesFromFailingTheRun()
    {
        Console.SetOut(new LossyWriter(Console.Out));
        Console.SetError(new LossyWriter(Console.Error));
    }

    // how a failed write of the console stream comes out: ENOSPC and most errors as IOException, EFBIG as ArgumentOutOfRangeException
    static bool Lost(Exception e) => e is IOException or ArgumentOutOfRangeException or UnauthorizedAccessException;

    sealed class LossyWriter(TextWriter inner) : TextWriter(inner.FormatProvider)
    {
        public override Encoding Encoding => inner.Encoding;

        [AllowNull]
        public override string NewLine { get => inner.NewLine; set => inner.NewLine = value; }

        public override void Write(char value)
        {
            try { inner.Write(value); } catch (Exception e) when (Lost(e)) { }
        }

        public override void Write(char[] buffer, int index, int count)
        {
            try { inner.Write(buffer, index, count); } catch (Exception e) when (Lost(e)) { }
        }

        public override void Write(ReadOnlySpan<char> buffer)
        {
            try { inner.Write(buffer); } catch (Exception e) when (Lost(e)) { }
        }

        public override void Write(string? value)
        {
            try { inner.Write(value); } catch (Exception e) when (Lost(e)) { }
        }

        public override void WriteLine()
        {
            try { inner.WriteLine(); } catch (Exception e) when (Lost(e)) { }
        }

        public override void WriteLine(string? value)
        {
            try { inner.WriteLine(value); } catch (Exception e) when (Lost(e)) { }
        }

        public override void WriteLine(ReadOnlySpan<char> buffer)
        {
            try { inner.WriteLine(buffer); } catch (Exception e) when (Lost(e)) { }
        }

        public override void Flush()
        {
            try { inner.Flush(); } catch (Exception e) when (Lost(e)) { }
        }
    }
}
