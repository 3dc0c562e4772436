using Zenta.Protocol.Records;

namespace Zenta.App.Data.Records;

/// <summary>What an item of a stage is; its number is the item's "kind" on the wire and in the store.</summary>
/// <remarks>A kind this app does not know (a newer server's) is kept as it came: such an item is not shown, and it is stored unchanged.</remarks>
[KeepsUnnamedValues]
public enum ItemKind
{
    Tag = 1,
    MultipleChoice = 2,
    Portal = 3,
    VoiceQuestion = 4,
    Treasure = 5,
    Teleport = 6,
}
