using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>One run-time clip event: its time in seconds from the clip's start and the function it calls.</summary>
public struct AniEventMessage : IEquatable<AniEventMessage>
{
    public float interTime;
    public string funcName;

    public AniEventMessage(float time, string name)
    {
        interTime = time;
        funcName = name;
    }

    // exact time and ordinal name, as the duplicate check needs
    public readonly bool Equals(AniEventMessage other) =>
        interTime == other.interTime && string.Equals(funcName, other.funcName, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is AniEventMessage m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(interTime == 0 ? 0f : interTime, funcName);
    public static bool operator ==(AniEventMessage a, AniEventMessage b) => a.Equals(b);
    public static bool operator !=(AniEventMessage a, AniEventMessage b) => !a.Equals(b);
    public override readonly string ToString() => $"{funcName}@{interTime}";
}

/// <summary>
/// Adds events to animation clips at run time, found by exact clip name among the animation component's clips,
/// and clears clip events. Every message added to a clip is remembered for the whole process, so the same
/// message is never added to that clip twice, even after its events were cleared.
/// </summary>
public static class AniEventController
{
    /// <summary>The event record last added; the clip keeps its own copy.</summary>
    public static AnimationEvent m_aniEvent = new(0f, "");

    /// <summary>Messages added so far, per clip. Never emptied.</summary>
    public static readonly Dictionary<AnimationClip, List<AniEventMessage>> aniEvent_Dic = new(ReferenceEqualityComparer.Instance);

    public static void AddAniEvent(Animator m_Ani, string clipName, AniEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(m_Ani);
        var clip = GetAnimationClip(m_Ani, clipName);
        if (clip is null)
        {
            Log.Info("The clip is null!!!");
            return;
        }
        if (clip.Length < message.interTime)
        {
            Log.Info(clip.Name + "---------Time:  " + clip.Length.ToString(CultureInfo.CurrentCulture));
            Log.Info("传入的时间比AnimationClip的动画时间长");
            return;
        }
        if (!AddAnimationEventToDic(clip, message)) return;
        m_aniEvent = new AnimationEvent(message.interTime, message.funcName);
        clip.AddEvent(m_aniEvent);
        m_Ani.Rebind();
    }

    /// <summary>Records the message for the clip; false when that exact message is already recorded.</summary>
    public static bool AddAnimationEventToDic(AnimationClip clip, AniEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!aniEvent_Dic.TryGetValue(clip, out var messages)) aniEvent_Dic[clip] = messages = new List<AniEventMessage>();
        // a set per clip: adding A, then B, then A again must not add A twice
        foreach (var m in messages)
            if (m.Equals(message)) return false;
        messages.Add(message);
        return true;
    }

    /// <summary>The first of the animation component's clips named exactly clipName (ordinal), or null.</summary>
    public static AnimationClip? GetAnimationClip(Animator m_Ani, string clipName)
    {
        ArgumentNullException.ThrowIfNull(m_Ani);
        foreach (var c in m_Ani.Clips)
            if (string.Equals(c.Name, clipName, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>Removes every event of the clip, those placed in content included. The records stay.</summary>
    public static void ClearClipEvent(AnimationClip? clip) => clip?.SetEvents(null);

    /// <summary>Removes every event of every clip of the animation component; the clip argument has no effect.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "every clip is cleared; the clip argument is kept for callers")]
    public static void ClearAllClipEvent(Animator m_Ani, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(m_Ani);
        foreach (var c in m_Ani.Clips) c?.SetEvents(null);
        Log.Info("Clear All Clip Event!");
    }
}

/// <summary>A receiver of animation events with no members of its own.</summary>
public class _AnimationEvent : Component { }

/// <summary>Names of animation events; none yet.</summary>
public static class AniEventCode { }
