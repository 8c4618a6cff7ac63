using System.Text;
using System.Text.Json.Nodes;
using Cascade.Server.Store;

namespace Cascade.Server;

/// <summary>
/// Cloud archives on both channels: JSON with the content in Base64, and gzip bytes. Each upload is
/// kept as a version; a download gives the newest version (or the one named by "archivesVersion").
/// </summary>
public static class ArchiveEndpoints
{
    public const int NoArchive = 404;

    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/mini/archives/saveArchives", async (HttpRequest request) =>
        {
            var caller = Owner(s, request);
            var body = await RequestInput.ObjectAsync(request, s.Options.MaxBodyBytes);
            long version = Version(RequestInput.Text(body, "archivesVersion", 20, required: true));
            string gameVersion = RequestInput.Text(body, "gameVersion", 32);
            string content = RequestInput.Base64Text(RequestInput.Text(body, "archivesContent", int.MaxValue, required: true), "archivesContent");
            return await Save(s, request, caller, version, gameVersion, 1, content);
        });

        app.MapPost("/mini/archives/mongoSaveArchives", async (HttpRequest request) =>
        {
            var caller = Owner(s, request);
            long version = Version(request.Headers["archivesVersion"].ToString());
            string gameVersion = RequestInput.Kept(request.Headers["gameVersion"].ToString(), "gameVersion");
            if (gameVersion.Length > 32) throw new RequestRefused(400, "\"gameVersion\" is longer than 32 characters");
            var packed = await RequestInput.BytesAsync(request, s.Options.MaxBodyBytes);
            string content = RequestInput.Gunzip(packed, s.Options.MaxUnpackedBytes);
            return await Save(s, request, caller, version, gameVersion, 2, content);
        });

        app.MapGet("/mini/archives/getArchivesCategory", async (HttpRequest request) =>
        {
            var archive = await Find(s, request);
            if (archive == null) return Reply.Refused(NoArchive, "no archive");
            return Reply.Ok(new JsonObject
            {
                ["archivesVersion"] = archive.Version,
                ["archivesContent"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(archive.Content)),
            });
        });

        // The gzip channel's answer is gzip bytes of the archive record itself, with no reply wrapper
        // around it; code and msg ride along as members of that record.
        app.MapGet("/mini/archives/mongoGetArchives", async (HttpRequest request) =>
        {
            var archive = await Find(s, request);
            var record = archive == null
                ? new JsonObject { ["code"] = NoArchive, ["msg"] = "no archive", ["archivesVersion"] = 0, ["archivesContent"] = "" }
                : new JsonObject { ["code"] = Reply.Success, ["msg"] = "success", ["archivesVersion"] = archive.Version, ["archivesContent"] = archive.Content };
            return Results.Bytes(RequestInput.Gzip(record.ToJsonString(Reply.Json)), "application/octet-stream");
        });
    }

    private static async Task<IResult> Save(ServerContext s, HttpRequest request, Caller caller, long version, string gameVersion, int channel, string content)
    {
        if (ArchiveContent.Check(content) is { } problem) throw new RequestRefused(400, problem);
        long kept = await s.Store.SaveArchiveAsync(new ArchiveUpload(caller.Game, caller.Player, version, gameVersion, channel, content, ServerContext.Now()),
            request.HttpContext.RequestAborted);
        return Reply.Ok(new JsonObject { ["archivesVersion"] = kept });
    }

    private static Task<ArchiveVersion?> Find(ServerContext s, HttpRequest request)
    {
        var caller = Owner(s, request);
        string wanted = RequestInput.Query(request, "archivesVersion");
        long? version = wanted.Length == 0 ? null : RequestInput.Whole(wanted, "archivesVersion");
        return s.Store.GetArchiveAsync(caller.Game, caller.Player, version, request.HttpContext.RequestAborted);
    }

    /// <summary>Whose archive a request reads or writes: the player, or for an open id many installs share, that install.</summary>
    internal static Caller Owner(ServerContext s, HttpRequest request)
    {
        var caller = Caller.Required(request);
        string device = RequestInput.Kept(request.Headers["uuid"].ToString(), "uuid");
        if (device.Length == 0 || !s.Options.DeviceArchives.Split(';').Contains(caller.Player, StringComparer.Ordinal)) return caller;
        return caller with { Player = caller.Player + "/" + device };
    }

    private static long Version(string text)
    {
        long v = RequestInput.Whole(text, "archivesVersion");
        if (v < 1) throw new RequestRefused(400, "\"archivesVersion\" must be 1 or more");
        return v;
    }
}
