using System.Numerics;

namespace MergeMarch.Engine;

// Sequences: children placed on one timeline and rendered in order.
internal sealed partial class TweenCore
{
    void ApplySequence(int loop, float frac, bool callbacks)
    {
        var x = X!;
        float f = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - frac : frac;
        float e = Clamp01(HasEaseParams ? Eases.Evaluate(Ease, f, x.EaseA, x.EaseB) : Eases.Evaluate(Ease, f));
        double t = e * (double)Duration;
        if (!x.SeqRendered)
        {
            x.SeqRendered = true;
            x.SeqLoop = loop;
            x.SeqTime = 0;
        }
        if (loop != x.SeqLoop)
        {
            // finish the loop we were in, so every child lands and fires, then start the next one
            bool wasBack = LoopType == LoopType.Yoyo && (x.SeqLoop & 1) == 1;
            RenderChildren(wasBack ? 0 : Duration, callbacks);
            if (Killed) return;
            if (LoopType != LoopType.Yoyo) RewindChildren();
            x.SeqLoop = loop;
        }
        RenderChildren(t, callbacks);
    }

    /// <summary>Forward in insertion order, backward in reverse, so the child that ran last writes last.</summary>
    void RenderChildren(double t, bool callbacks)
    {
        var x = X!;
        var list = x.Children!;
        bool forward = t >= x.SeqTime;
        x.SeqTime = t;
        if (forward)
        {
            for (int i = 0; i < list.Count; i++)
            {
                RenderChild(list[i], t, true, callbacks);
                if (Killed) return;
            }
        }
        else
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                RenderChild(list[i], t, false, callbacks);
                if (Killed) return;
            }
        }
    }

    static void RenderChild(TweenCore c, double t, bool forward, bool callbacks)
    {
        if (c.Killed) return;
        if (c.Kind == TweenKind.Callback)
        {
            var cx = c.X!;
            if (t >= c.At)
            {
                if (forward && !cx.Fired)
                {
                    cx.Fired = true;
                    if (callbacks) c.Invoke(cx.Callback);
                }
            }
            else cx.Fired = false;
            return;
        }
        double local = t - c.At;
        if (local < 0)
        {
            if (c.Started) c.Rewind();
            return;
        }
        double span = c.Span;
        if (local >= span)
        {
            if (c.Complete) return; // already resting on its end
            local = span;
        }
        if (!c.Started)
        {
            if (!forward) return;
            c.Startup(callbacks);
            if (c.Killed) return;
        }
        // children fire their own callbacks only while the sequence plays forward
        c.Goto(local, callbacks && forward);
    }

    void RewindChildren()
    {
        var x = X!;
        var list = x.Children!;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (c.Kind == TweenKind.Callback) c.X!.Fired = false;
            else c.Rewind();
        }
        x.SeqTime = 0;
    }
}
