/*
 * Turns sound requests into calls on the host's audio output. The host's own requests are posted
 * as work items by PlayOwnAudio and carried out by PlayOwn, while the scene side's arrive as JSON
 * in PlayAudio. Both pick a channel by HostAudioKind and start it at that channel's entry in
 * workerVolumes, which LoadState fills from the kept settings. Without an audio output, a valid
 * request is only logged.
 */
using System.Text.Json;

namespace Wallmate.Host.Embedded;

public sealed partial class EmbeddedHost
{
    private const int ActionPlay = 0;
    private const int ActionStop = 1;

    /// <summary>
    /// Plays one of the host's own sounds (an alarm's music, say) on the channel, in order with the scene side's
    /// requests; null stops the channel.
    /// </summary>
    public void PlayOwnAudio(HostAudioKind kind, string? path) => Post(new Work.OwnAudio(kind, path));

    private void PlayOwn(HostAudioKind kind, string? path)
    {
        if (audio is null)
        {
            Log.Info($"host: no audio output; {kind} {(path is null ? "stop" : "play")} ignored");
        }
        else if (path is null)
        {
            audio.Stop(kind);
        }
        else
        {
            audio.Play(kind, path, workerVolumes[(int)kind]);
        }
    }

    // {"type":0|1,"action":0|1,"path":"..."}: type 0 music, 1 voice; action 0 play, 1 stop.
    private void PlayAudio(JsonElement message)
    {
        HostAudioKind kind = ReadInt(message, "type") switch
        {
            0 => HostAudioKind.Music,
            1 => HostAudioKind.Voice,
            int other => throw new FormatException($"\"type\" {other} is neither 0 (music) nor 1 (voice)"),
        };
        // Type and action are checked before the output is, so a malformed value throws even where
        // no sound can play.
        int action = ReadInt(message, "action");
        if (action is not (ActionPlay or ActionStop))
        {
            throw new FormatException($"\"action\" {action} is neither 0 (play) nor 1 (stop)");
        }

        if (audio is null)
        {
            Log.Info($"host: no audio output; {kind} {(action == ActionPlay ? "play" : "stop")} ignored");
            return;
        }

        if (action == ActionStop)
        {
            audio.Stop(kind);
            return;
        }

        // Only a play needs a path; a stop has returned by now. The kind is tested first because
        // GetString throws on a number or an object.
        if (!message.TryGetProperty("path", out JsonElement path) || path.ValueKind != JsonValueKind.String || path.GetString() is not { Length: > 0 } file)
        {
            throw new FormatException("\"path\" is not a file path");
        }

        audio.Play(kind, FromOwnFiles(file), workerVolumes[(int)kind]);
    }

    // The updated folder holds bundles only; a sound the scene side names inside it is one of the host's own files.
    private string FromOwnFiles(string file)
    {
        // A file that exists under the name given is used as it is; only a missing one is looked
        // for elsewhere.
        if (updatedBundles is null || streamingFolder is null || File.Exists(file))
        {
            return file;
        }

        // Ending the folder in exactly one slash keeps a sibling out: with /data/new, the file
        // /data/new2/a.ogg does not match.
        string folder = updatedBundles.Path.TrimEnd('/') + "/";
        if (!file.StartsWith(folder, StringComparison.Ordinal))
        {
            return file;
        }

        string relative = file[folder.Length..];
        // With updates in /data/new and streamingFolder /app/s, a missing /data/new/voice/a.ogg
        // becomes /app/s/voice/a.ogg.
        string own = Path.GetFullPath(Path.Combine(streamingFolder, relative));
        return own.StartsWith(Path.GetFullPath(streamingFolder), StringComparison.Ordinal) ? own : file;
    }

    /// <summary>
    /// A missing property, a non-number, a fraction such as 1.5 or a value beyond int range throws
    /// FormatException.
    /// </summary>
    private static int ReadInt(JsonElement message, string name) =>
        message.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int result)
            ? result
            : throw new FormatException($"\"{name}\" is not a whole number");
}
