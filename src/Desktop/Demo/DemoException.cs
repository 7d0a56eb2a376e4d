namespace Fernwhistle.Desktop.Demo;

/// <summary>The demo servers could not be prepared or started; the message says why and what to do.</summary>
internal sealed class DemoException(string message, Exception? inner = null) : Exception(message, inner);
