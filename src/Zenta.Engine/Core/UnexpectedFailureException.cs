namespace Zenta.Engine;

/// <summary>A headless host's world reported failures its test did not declare (see <see cref="HeadlessHost.ExpectFailure"/>).</summary>
public sealed class UnexpectedFailureException(string message) : Exception(message);
