namespace Fernwhistle.Tools;

/// <summary>A failure of a tool command that the user can fix; its message is printed without a stack trace.</summary>
internal sealed class ToolException(string message) : Exception(message);
