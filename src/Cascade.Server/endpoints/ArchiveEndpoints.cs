/*
 * Maps two upload and two download routes under /mini/archives. Each upload handler reduces its
 * request to the same plain JSON text and ends in Save, which checks the text and hands it to the
 * store; both downloads fetch through Find. Owner decides which player's archive is meant on all
 * four routes, and the login endpoint uses it too, so the version reported at login belongs to the
 * same archive. Bad input is refused by throwing RequestRefused, while a missing archive is
 * answered as a normal reply.
 */
using System.Text;
using System.Text.Json.Nodes;
using Cascade.Server.Store;
using Microsoft.AspNetCore.Mvc;

namespace Cascade.Server;

/// <summary>
/// Cloud archives on both channels: JSON with the content in Base64, and gzip bytes. Each upload is
/// kept as a version; a download gives the newest version (or the one named by "archivesVersion").
/// </summary>
public static class ArchiveEndpoints
{
    public const int NoArchive = 404;

    public static void Map(IEndpointRouteBuilder app, ServerContext s)
    {
        var archives = app.MapGroup("/mini/archives");
        archives.MapPost("/saveArchives", async (HttpRequest request) =>
        {
            var caller = Owner(s, request);
            var body = await RequestInput.ObjectAsync(request, s.Options.MaxBodyBytes);
            long version = Version(RequestInput.Text(body, "archivesVersion", 20, required: true));
            string gameVersion = RequestInput.Text(body, "gameVersion", 32);
            // The text has no length limit of its own here because the whole body was already read
            // under MaxBodyBytes.
            string content = RequestInput.Base64Text(RequestInput.Text(body, "archivesContent", int.MaxValue, required: true), "archivesContent");
            return await Save(s, request, caller, version, gameVersion, 1, content);
        });

        archives.MapPost("/mongoSaveArchives", async (HttpRequest request, [FromHeader] string? archivesVersion, [FromHeader] string? gameVersion) =>
        {
            var caller = Owner(s, request);
            long version = Version(archivesVersion ?? "");
            gameVersion = RequestInput.Kept(gameVersion ?? "", "gameVersion");
            if (gameVersion.Length > 32) throw new RequestRefused(400, "\"gameVersion\" is longer than 32 characters");
            var packed = await RequestInput.BytesAsync(request, s.Options.MaxBodyBytes);
            // Unpacking has its own limit, since a small gzip body can grow far beyond the size
            // that MaxBodyBytes allowed in.
            string content = RequestInput.Gunzip(packed, s.Options.MaxUnpackedBytes);
            return await Save(s, request, caller, version, gameVersion, 2, content);
        });

        archives.MapGet("/getArchivesCategory", async (HttpRequest request, [FromQuery] string? archivesVersion) =>
        {
            var archive = await Find(s, request, archivesVersion);
            if (archive == null) return Reply.Refused(NoArchive, "no archive");
            return Reply.Ok(new JsonObject
            {
                ["archivesVersion"] = archive.Version,
                ["archivesContent"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(archive.Content)),
            });
        });

        // The gzip channel's answer is gzip bytes of the archive record itself, with no reply wrapper
        // around it; code and msg ride along as members of that record.
        archives.MapGet("/mongoGetArchives", async (HttpRequest request, [FromQuery] string? archivesVersion) =>
        {
            var archive = await Find(s, request, archivesVersion);
            // A missing archive still goes out as a gzip record, with version 0 and empty content,
            // so a reader must look at "code": the HTTP status is 200 either way.
            var record = archive == null
                ? new JsonObject { ["code"] = NoArchive, ["msg"] = "no archive", ["archivesVersion"] = 0, ["archivesContent"] = "" }
                : new JsonObject { ["code"] = Reply.Success, ["msg"] = "success", ["archivesVersion"] = archive.Version, ["archivesContent"] = archive.Content };
            return TypedResults.Bytes(RequestInput.Gzip(record.ToJsonString(Reply.Json)), "application/octet-stream");
        });
    }

    private static async Task<IResult> Save(ServerContext s, HttpRequest request, Caller caller, long version, string gameVersion, int channel, string content)
    {
        // This check has to come before the store, because ArchiveContent.Merge does not repeat
        // it: a delta that is not an object would simply add no keys.
        if (ArchiveContent.Check(content) is { } problem) throw new RequestRefused(400, problem);
        long kept = await s.Store.SaveArchiveAsync(new ArchiveUpload(caller.Game, caller.Player, version, gameVersion, channel, content, ServerContext.Now()),
            request.HttpContext.RequestAborted);
        // The store's number goes back, not the uploaded one. They can differ, because an upload
        // naming an older version than the newest is merged into the newest.
        return Reply.Ok(new JsonObject { ["archivesVersion"] = kept });
    }

    private static Task<ArchiveVersion?> Find(ServerContext s, HttpRequest request, string? archivesVersion)
    {
        var caller = Owner(s, request);
        string wanted = RequestInput.Kept(archivesVersion ?? "", "archivesVersion");
        // A missing or empty version becomes null, which asks the store for the newest.
        long? version = wanted.Length == 0 ? null : RequestInput.Whole(wanted, "archivesVersion");
        return s.Store.GetArchiveAsync(caller.Game, caller.Player, version, request.HttpContext.RequestAborted);
    }

    /// <summary>Whose archive a request reads or writes: the player, or for an open id many installs share, that install.</summary>
    internal static Caller Owner(ServerContext s, HttpRequest request)
    {
        var caller = Caller.Required(request);
        string device = RequestInput.Kept(request.Headers["uuid"].ToString(), "uuid");
        // DeviceArchives is a list separated by semicolons, and its entries must equal the player
        // exactly, case and spaces included.
        if (device.Length == 0 || !s.Options.DeviceArchives.Split(';').Contains(caller.Player, StringComparer.Ordinal)) return caller;
        // Player "guest" with uuid "d1" owns the archive "guest/d1", apart from that of any other
        // device.
        return caller with { Player = caller.Player + "/" + device };
    }

    private static long Version(string text)
    {
        long v = RequestInput.Whole(text, "archivesVersion");
        // Version 0 is what login and the empty download record report for "no archive", so an
        // upload may not use it.
        if (v < 1) throw new RequestRefused(400, "\"archivesVersion\" must be 1 or more");
        return v;
    }
}
