namespace Brickvolley.Protocol;

/// <summary>Answer of the health endpoint: "ok" when the store answers.</summary>
public sealed record HealthAnswer(string Status, string Version, long ServerTime);
