namespace Zenta.Engine.Messaging;

/// <summary>
/// One application message: a record whose type is what listeners ask for and whose fields are its payload.
/// </summary>
public interface IMessage
{
    /// <summary>What the log and the failure report call the message (the app's own message names).</summary>
    string name { get; }
}
