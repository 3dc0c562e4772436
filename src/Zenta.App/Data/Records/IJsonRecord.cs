using System.Text.Json.Nodes;

namespace Zenta.App.Data.Records;

/// <summary>
/// A record that writes itself as a JSON object: its fields as members, in declaration order, with
/// integers and floating-point numbers as JSON numbers, texts as strings or null, lists as arrays
/// (null while a list was never set) and enumerations as their integer value.
/// </summary>
/// <remarks>
/// The matching readers are static <c>FromJson</c> methods on each record. They never throw: a member
/// that is missing from the object reads exactly as a member whose value is null (0 for numbers, ""
/// for texts, an empty list for lists), and a node that is not an object reads as an object without
/// members. A reply that leaves out a member therefore still gives a usable record.
/// </remarks>
public interface IJsonRecord
{
    JsonObject ToJson();
}
