using System.Globalization;
using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Sdk;

namespace Cascade.Gallery;

/// <summary>
/// A leaderboard as the SDK fetches it: the player's completed levels are saved on the board of
/// levels, the board comes back from the makers' server with the player merged in, and the page
/// shows its best entries and the player's place. A board with few players is joined first by a
/// handful of sample rivals (named as such), so that the page shows a board worth looking at.
/// </summary>
internal static class BoardPage
{
    /// <summary>The board of completed levels.</summary>
    public const int BoardId = 1;

    /// <summary>Rows shown.</summary>
    public const int Rows = 8;

    private const float PatienceSeconds = 12f;

    // Sample rivals: open id, name, completed levels.
    private static readonly (string id, string name, int value)[] Rivals =
    [
        ("sample_rival_01", "sample_rival_a", 42), ("sample_rival_02", "sample_rival_b", 35), ("sample_rival_03", "sample_rival_c", 27),
        ("sample_rival_04", "sample_rival_d", 19), ("sample_rival_05", "sample_rival_e", 12), ("sample_rival_06", "sample_rival_f", 7),
        ("sample_rival_07", "sample_rival_g", 4), ("sample_rival_08", "sample_rival_h", 2),
    ];

    public static GalleryPage Page()
    {
        var canvas = new PageCanvas();
        return new GalleryPage("board", "gallery_page_board", () => canvas.Show("BoardPage", Build), canvas.Hide);
    }

    private static void Build(ScreenKit kit, SceneObject page)
    {
        float width = kit.Pick(960f, 1200f);
        float rowHeight = kit.Pick(120f, 68f);
        float top = kit.Pick(200f, 110f);
        kit.Label(kit.Place(page, "Title", new Vector2(0.5f, 1f), new Vector2(0, -top / 2 - 10), new Vector2(width, 90)),
            PageCanvas.Text("gallery_board_title"), kit.Pick(60f, 48f), PageCanvas.Ink, bold: true);

        var list = kit.Place(page, "List", new Vector2(0.5f, 1f), new Vector2(0, -top - rowHeight * Rows / 2 - 20), new Vector2(width, rowHeight * Rows + 40));
        kit.RoundedImage(list, new Color(0.8f, 0.85f, 0.92f), 24);
        var rows = new List<(SceneObject row, ImageView card, TextLabel rank, TextLabel name, TextLabel value)>();
        for (int i = 0; i < Rows; i++)
        {
            var row = kit.Place(list, "Row" + i, new Vector2(0.5f, 1f), new Vector2(0, -20 - rowHeight * (i + 0.5f)), new Vector2(width - 40, rowHeight - 12));
            var card = kit.RoundedImage(row, Color.White, 18, blocksPointer: false);
            float textSize = kit.Pick(44f, 34f);
            var rank = kit.Label(kit.Place(row, "Rank", new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(110, rowHeight - 20)), "", textSize, PageCanvas.Ink, bold: true);
            var name = kit.Label(kit.Place(row, "Name", new Vector2(0f, 0.5f), new Vector2(140 + (width - 420) / 2, 0), new Vector2(width - 420, rowHeight - 20)),
                "", textSize, PageCanvas.Ink, align: TextAlign.Left);
            var value = kit.Label(kit.Place(row, "Value", new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(180, rowHeight - 20)), "", textSize, PageCanvas.Ink,
                align: TextAlign.Right);
            row.SetActive(false);
            rows.Add((row, card, rank, name, value));
        }

        var place = kit.Label(kit.Place(page, "Place", new Vector2(0.5f, 1f), new Vector2(0, -top - rowHeight * Rows - 110), new Vector2(width, 80)),
            PageCanvas.Text("gallery_board_loading"), kit.Pick(46f, 38f), PageCanvas.Ink, bold: true);
        var note = kit.Label(kit.Place(page, "Note", new Vector2(0.5f, 1f), new Vector2(0, -top - rowHeight * Rows - 190), new Vector2(width, 70)),
            "", kit.Pick(32f, 28f), new Color(0.4f, 0.45f, 0.55f));

        void Show(Sdk.RankManager.RankData board)
        {
            if (!place.IsAlive()) return;
            var self = board.userInfo!;
            var entries = (board.rankList ?? new()).Take(Rows).ToList();
            // A player below the rows shown takes the last row, with their own place.
            var own = board.rankList?.FindIndex(e => e.openId == self.openId) ?? -1;
            if (own >= Rows)
                entries[Rows - 1] = board.rankList![own];
            for (int i = 0; i < rows.Count; i++)
            {
                var (row, card, rank, name, value) = rows[i];
                row.SetActive(i < entries.Count);
                if (i >= entries.Count) continue;
                var e = entries[i];
                bool mine = e.openId == self.openId;
                card.Color = mine ? new Color(1f, 0.93f, 0.7f) : Color.White;
                rank.Text = e.rank.ToString(CultureInfo.InvariantCulture);
                name.Text = mine ? PageCanvas.Text("gallery_board_you") : DisplayName(e);
                value.Text = e.value ?? "0";
            }
            place.Text = self.rank == Sdk.RankManager.OffBoardRank
                ? PageCanvas.Text("gallery_board_off", self.value ?? "0")
                : PageCanvas.Text("gallery_board_place", self.rank, self.value ?? "0");
            note.Text = PageCanvas.Text("gallery_board_note", BoardId);
        }

        void Failed(string why)
        {
            if (!place.IsAlive()) return;
            place.Text = PageCanvas.Text("gallery_board_failed");
            note.Text = why.Length > 80 ? why[..80] + "…" : why;
        }

        WhenOnline(() => SeedRivals(() => SaveAndFetch(Show, Failed), Failed), () => Failed(""));
    }

    private static string DisplayName(Sdk.RankManager.RankInfos e)
    {
        if (!string.IsNullOrEmpty(e.userName))
            return e.userName.StartsWith("sample_rival_", StringComparison.Ordinal)
                ? PageCanvas.Text("gallery_board_sample", e.userName[^1..].ToUpperInvariant())
                : e.userName;
        var id = e.openId ?? "";
        return id.Length > 14 ? id[..14] + "…" : id;
    }

    /// <summary>Starts the SDK when the gallery has not, and goes on once it has its login data.</summary>
    private static void WhenOnline(Action online, Action gaveUp)
    {
        if (OV.SDK == null)
        {
            // The gallery is for looking at screens: no start-up interstitial over them.
            // (The end of start-up is announced before that interstitial is planned.)
            SDKEvent.InitComplete.Add(() =>
            {
                if (OV.SDK?.GetGameConfig() is { } config) config.gameStartSpot = null;
            });
            OV.Init();
        }
        float waited = 0;
        void Check()
        {
            if (OV.SDK?.GetLoginData() != null) online();
            else if ((waited += 0.2f) > PatienceSeconds) gaveUp();
            else RoutineManager.Instance.Delay(0.2f, Check);
        }
        Check();
    }

    /// <summary>Saves the sample rivals (each under its own open id) unless the board already has players enough.</summary>
    private static void SeedRivals(Action done, Action<string> failed)
    {
        OV.Rank.GetRank(BoardId, -1, board =>
        {
            OV.Rank.ClearCache(BoardId);
            if ((board.rankList?.Count ?? 0) >= Rows)
            {
                done();
                return;
            }
            int left = Rivals.Length;
            foreach (var (id, name, value) in Rivals)
            {
                var header = OV.SDK!.GetHttpHeader();
                header["openid"] = id;
                header["uuid"] = id;
                var body = new Dictionary<string, string>
                {
                    ["rankContents"] = Utility.Ecryption.Base64Encrypt("{\"" + BoardId + "\":" + value + "}"),
                    ["userName"] = name,
                };
                HttpManager.Instance.Post1(ApiServer.SaveRankArchive, body, _ => { if (--left == 0) done(); }, failed, header);
            }
        }, failed);
    }

    /// <summary>Saves the player's completed levels on the board, then fetches it merged with them.</summary>
    private static void SaveAndFetch(Action<Sdk.RankManager.RankData> show, Action<string> failed)
    {
        int levels = Prefs.GetInt(Game.LevelManager.LevelKey, 0);
        OV.Rank.SetRank(BoardId.ToString(CultureInfo.InvariantCulture), levels, () =>
        {
            OV.Rank.ClearCache(BoardId);
            OV.Rank.GetRank(BoardId, levels, show, failed);
        }, failed);
    }
}
