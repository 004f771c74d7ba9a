/*
 * Builds the JSON metadata for the listed wire records at compile time, under the web defaults:
 * camelCase names, read without regard to case. The two Respect options make reading strict: null
 * for a non-nullable member, or a missing constructor parameter that has no default, throws. A
 * SaveCommitRequest without coverPng is read, one without data fails.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brickvolley.Protocol;

/// <summary>Source-generated JSON for every wire type, shared by server and client.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, RespectNullableAnnotations = true, RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(HealthAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(DeviceSignInRequest))]
[JsonSerializable(typeof(RefreshRequest))]
[JsonSerializable(typeof(LinkRequest))]
[JsonSerializable(typeof(RenameRequest))]
[JsonSerializable(typeof(PlayerAnswer))]
[JsonSerializable(typeof(SessionAnswer))]
[JsonSerializable(typeof(LinkCodeAnswer))]
[JsonSerializable(typeof(ScoreReport))]
[JsonSerializable(typeof(ScoreAnswer))]
[JsonSerializable(typeof(LeaderboardEntry))]
[JsonSerializable(typeof(LeaderboardPage))]
[JsonSerializable(typeof(ProgressReport))]
[JsonSerializable(typeof(AchievementState))]
[JsonSerializable(typeof(AchievementList))]
[JsonSerializable(typeof(SaveSlotAnswer))]
[JsonSerializable(typeof(SaveSlotList))]
[JsonSerializable(typeof(SaveCommitRequest))]
[JsonSerializable(typeof(SaveCommitAnswer))]
public sealed partial class ProtocolJson : JsonSerializerContext
{
    /// <summary>
    /// Same shared instance as Default, so the options above apply; Endpoints takes
    /// SaveCommitAnswer's metadata from it.
    /// </summary>
    public static ProtocolJson Context => Default;
}
