namespace Vorn.Protocol;

/// <summary>A day's par: the score the computer made on the day's deal at the server's fixed budget.</summary>
public sealed record ParReply(string Day, int Score, int ThinkMs);
