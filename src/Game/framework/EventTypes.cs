namespace MergeMarch.Game;

/// <summary>Message types of the process-wide event bus. They carry nothing: a receiver reads the state it needs.</summary>
public class EventTypes
{
    /// <summary>Sent after every refresh of the coin counter. It has no state, so the sender may reuse one instance.</summary>
    public sealed class UpdateAllUIEvent { }

    public class RopeTear { }
}

/// <summary>Editor-time helpers; nothing at run time.</summary>
public class EditorExtendTool { }
