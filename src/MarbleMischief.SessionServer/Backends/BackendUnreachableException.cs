namespace MarbleMischief.SessionServer.Backends;

/// <summary>The backend did not answer when the server started: the server does not start on it.</summary>
public sealed class BackendUnreachableException(string message, Exception inner) : Exception(message, inner);
