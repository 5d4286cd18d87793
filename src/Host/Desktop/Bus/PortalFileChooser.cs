using System.Security.Cryptography;
using Tmds.DBus.Protocol;
using Wallmate.Host.Embedded;

namespace Wallmate.Host.Desktop;

/// <summary>
/// The desktop's file chooser through the XDG desktop portal on the session bus: FileChooser.OpenFile returns a
/// request object whose Response signal carries the user's answer. The request's path is known before the call
/// (it is made from the connection's name and a token of ours), so the answer is watched for before it can come.
/// Only the portal's own Response on that path counts; an answer that is not one local file is refused.
/// </summary>
public sealed class PortalFileChooser(DesktopBuses buses) : IPictureChooser
{
    public const string PortalService = "org.freedesktop.portal.Desktop";
    public const string PortalPath = "/org/freedesktop/portal/desktop";
    public const string FileChooserInterface = "org.freedesktop.portal.FileChooser";
    public const string RequestInterface = "org.freedesktop.portal.Request";

    public async Task<PictureChoice> ChooseAsync(string title)
    {
        DBusConnection? bus = await buses.ConnectAsync(DesktopBus.Session, "the file chooser").ConfigureAwait(false);
        if (bus is null)
        {
            return PictureChoice.Failed("there is no session bus");
        }

        string token = "wallmate" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        string expected = RequestPath(bus.UniqueName ?? string.Empty, token);
        var answer = new TaskCompletionSource<PictureChoice>(TaskCreationOptions.RunContinuationsAsynchronously);
        IDisposable? watch = null;
        try
        {
            watch = await WatchResponseAsync(bus, expected, answer).ConfigureAwait(false);
            string handle = await OpenFileAsync(bus, title, token).ConfigureAwait(false);
            if (handle != expected)
            {
                // An older portal names its request its own way; its answer is watched for there (it comes after the user chose).
                watch.Dispose();
                watch = await WatchResponseAsync(bus, handle, answer).ConfigureAwait(false);
            }

            return await answer.Task.ConfigureAwait(false);
        }
        catch (Exception e) when (DBusCalls.IsMissingService(e))
        {
            return PictureChoice.Failed($"no desktop portal answers on the session bus ({DBusCalls.Describe(e)})");
        }
        catch (Exception e) when (DBusCalls.IsPeerFailure(e))
        {
            return PictureChoice.Failed($"the desktop portal's file chooser failed ({DBusCalls.Describe(e)})");
        }
        finally
        {
            watch?.Dispose();
        }
    }

    /// <summary>The portal's request path for a caller and a token: the caller's unique name without its colon, dots made underscores.</summary>
    internal static string RequestPath(string uniqueName, string token) =>
        PortalPath + "/request/" + uniqueName.TrimStart(':').Replace('.', '_') + "/" + token;

    /// <summary>The answer in a Response's code and results: one local file (a file: URI), cancelled, or a problem.</summary>
    internal static PictureChoice Answer(uint code, Dictionary<string, VariantValue> results)
    {
        switch (code)
        {
            case 1:
                return PictureChoice.Cancelled;
            case not 0:
                return PictureChoice.Failed($"the file chooser ended with response {code}");
        }

        if (!results.TryGetValue("uris", out VariantValue uris) || uris.Type != VariantValueType.Array || uris.ItemType != VariantValueType.String || uris.Count == 0)
        {
            return PictureChoice.Failed("the file chooser's answer names no file");
        }

        string text = uris.GetItem(0).GetString();
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || !uri.IsFile || !Path.IsPathFullyQualified(uri.LocalPath))
        {
            return PictureChoice.Failed("the file chooser's answer is not a local file: " + (text.Length > 200 ? text[..200] + "…" : text));
        }

        return PictureChoice.File(uri.LocalPath);
    }

    private static ValueTask<IDisposable> WatchResponseAsync(DBusConnection bus, string path, TaskCompletionSource<PictureChoice> answer) =>
        bus.WatchSignalAsync(
            PortalService,
            path,
            RequestInterface,
            "Response",
            static (Message m, object? _) =>
            {
                if (m.SignatureAsString != "ua{sv}")
                {
                    return PictureChoice.Failed($"the file chooser answered with ({m.SignatureAsString}), not (ua{{sv}})");
                }

                Reader reader = m.GetBodyReader();
                uint code = reader.ReadUInt32();
                return Answer(code, reader.ReadDictionaryOfStringToVariantValue());
            },
            (Notification<PictureChoice> n) =>
            {
                if (n.IsCompletion)
                {
                    answer.TrySetResult(PictureChoice.Failed("the session bus went away before the file chooser answered"));
                }
                else
                {
                    answer.TrySetResult(n.Value);
                }
            },
            ObserverFlags.None,
            false,
            null);

    private static Task<string> OpenFileAsync(DBusConnection bus, string title, string token)
    {
        MessageBuffer call;
        using (MessageWriter writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(PortalService, PortalPath, FileChooserInterface, "OpenFile", "ssa{sv}");
            writer.WriteString(string.Empty);
            writer.WriteString(title);
            ArrayStart options = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("handle_token");
            writer.WriteVariantString(token);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("modal");
            writer.WriteVariantBool(false);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("multiple");
            writer.WriteVariantBool(false);

            // One filter, the pictures the wallpaper takes: a(sa(us)), where 1 marks a MIME type.
            writer.WriteDictionaryEntryStart();
            writer.WriteString("filters");
            writer.WriteSignature("a(sa(us))");
            ArrayStart filters = writer.WriteArrayStart(DBusType.Struct);
            writer.WriteStructureStart();
            writer.WriteString("PNG, JPEG");
            ArrayStart patterns = writer.WriteArrayStart(DBusType.Struct);
            foreach (string mime in new[] { "image/png", "image/jpeg" })
            {
                writer.WriteStructureStart();
                writer.WriteUInt32(1);
                writer.WriteString(mime);
            }

            writer.WriteArrayEnd(patterns);
            writer.WriteArrayEnd(filters);
            writer.WriteDictionaryEnd(options);
            call = writer.CreateMessage();
        }

        return bus.CallMethodAsync(call, static (m, _) => m.SignatureAsString == "o"
            ? m.GetBodyReader().ReadObjectPathAsString()
            : throw new DBusReplyShapeException(m.SignatureAsString, "o"), null);
    }
}
