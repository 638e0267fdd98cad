namespace Ninefold.Server;

/// <summary>Why the server cannot start, in one line for the operator; the program prints it and exits with 1.</summary>
public sealed class StartFailure(string message, Exception? inner = null) : Exception(message, inner);
