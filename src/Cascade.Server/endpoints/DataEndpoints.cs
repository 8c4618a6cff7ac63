using System.Text.RegularExpressions;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Cascade.Server;

/// <summary>
/// The makers' data server under "data/": files the makers put in the data folder's "data/" (the
/// provider serves nothing outside it), and built-in privacy text and agreement pictures for any
/// company folder that has none of its own, in English for "?lang=en" and in Chinese otherwise.
/// </summary>
public static partial class DataEndpoints
{
    [GeneratedRegex(@"^comm/company/[A-Za-z0-9_.-]{1,64}/app/src/main/assets/(privacypolicy\.txt|agreement_[1-3]\.jpg)$")]
    private static partial Regex BuiltInDocument();

    public static void Map(IEndpointRouteBuilder app, ServerContext s)
    {
        string root = Path.Combine(s.Options.DataDir, "data");
        Directory.CreateDirectory(root);
        var files = new PhysicalFileProvider(root);
        var types = new FileExtensionContentTypeProvider();
        app.MapGroup("/data").MapGet("/{**path}", (string? path, string? lang) =>
        {
            path ??= "";
            var file = files.GetFileInfo(path);
            if (file.Exists && !file.IsDirectory)
            {
                string type = types.TryGetContentType(file.Name, out var t) ? t : "application/octet-stream";
                if (type.StartsWith("text/", StringComparison.Ordinal)) type += "; charset=utf-8";
                return TypedResults.Stream(file.CreateReadStream(), type);
            }
            var match = BuiltInDocument().Match(path);
            if (match.Success)
            {
                string name = match.Groups[1].Value;
                var assembly = typeof(DataEndpoints).Assembly;
                var stream = (IsEnglish(lang) ? assembly.GetManifestResourceStream("documents/en/" + name) : null)
                    ?? assembly.GetManifestResourceStream("documents/" + name);
                if (stream != null) return TypedResults.Stream(stream, name.EndsWith(".txt", StringComparison.Ordinal) ? "text/plain; charset=utf-8" : "image/jpeg");
            }
            return Reply.Bad(404, "no such document");
        });
    }

    private static bool IsEnglish(string? lang) =>
        lang != null && (lang.Equals("en", StringComparison.OrdinalIgnoreCase) || lang.StartsWith("en-", StringComparison.OrdinalIgnoreCase) || lang.StartsWith("en_", StringComparison.OrdinalIgnoreCase));
}
