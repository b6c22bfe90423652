using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Roomlock.Engine;
using Roomlock.Engine.UI;
using Roomlock.Game;

namespace Roomlock.Tests.Game.Dialogs;

/// <summary>
/// A headless game whose first scene "Main" (build index 0) holds the shipped dialog canvas and shell
/// prefabs, with the rating prompt's settings overridden as a test asks; "Room_1" … "Room_3" (indices
/// 1 to 3) are empty rooms to load as custom events. A restart is a new game over the same data folder.
/// Platform services are recording stand-ins.
/// </summary>
public sealed class SocialFixture : IDisposable
{
    private readonly string contentDir;
    private readonly bool ownsData;
    private readonly bool links;

    /// <summary>
    /// <paramref name="links"/>: the content names the phone stores, the maker's page and a contact page, as a
    /// build for them would (the shipped desktop content names none yet).
    /// </summary>
    public SocialFixture(object? rateSettings = null, string? dataDir = null, bool withServices = true, bool links = true)
    {
        ownsData = dataDir == null;
        this.links = links;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "roomlock-social-" + Guid.NewGuid().ToString("N"));
        contentDir = MakeContent(rateSettings, links);
        Game = HeadlessGame.Start(new HarnessOptions { ContentRoot = contentDir, DataDir = DataDir });
        if (withServices)
        {
            Rt.Services.Set<IReviewPlatform>(Review);
            Rt.Services.Set<IShareSheet>(Sheet);
            Sheet.Clock = () => Rt.Time.GameTime;
            Rt.Services.Set<IPictureCodec>(Codec);
            Rt.Services.Set<IScreenCapture>(Capture);
        }
        Rt.Services.Set<ILinkOpener>(new RecordingOpener(Opened));
        Assert.True(Game.LoadScene("Main"), string.Join("\n", Game.Log.Lines));
        Game.Step();
        Events = Game.Runtime.CreateObject("Events").AddComponent<AnswerLog>();
        Rt.DontDestroyOnLoad(Events.GameObject);
        var c = Game.Instance<RequesterController>()!;
        c.OnShowRequester = [.. c.OnShowRequester, new MethodBinding(Events.GameObject, nameof(AnswerLog.Shown))];
        c.OnHideRequester = [.. c.OnHideRequester, new MethodBinding(Events.GameObject, nameof(AnswerLog.Hidden))];
    }

    public HeadlessGame Game { get; }

    public Runtime Runtime => Game.Runtime;


    /// <summary>The game's single-instance component of a class (its code's <c>T.instance</c>), or null.</summary>

    public T? Instance<T>() where T : Component => Game.Instance<T>();
    public Runtime Rt => Game.Runtime;
    public string DataDir { get; }
    public AnswerLog Events { get; }
    public List<string> Opened { get; } = new();
    public RecordingReview Review { get; } = new();
    public RecordingShareSheet Sheet { get; } = new();
    public TinyCodec Codec { get; } = new();
    public ManualCapture Capture { get; } = new();

    public RequesterRate Rate => Game.Instance<RequesterRate>()!;

    public void Step(float seconds) => Game.StepSeconds(seconds);

    public void Load(string scene)
    {
        Assert.True(Game.LoadScene(scene), string.Join("\n", Game.Log.Lines));
        Game.Step();
    }

    public int Plays(string clip) => Game.Played.Count(p => p.Clip == clip);

    public bool ProbeOpen => Rate.container!.ActiveSelf;

    /// <summary>Clicks an interface object through the input path at the centre of its rectangle.</summary>
    public void Click(GameObject go)
    {
        Assert.True(RectLayout.TryGetScreenRect(go, out var r), go.Path + " has no rectangle");
        Game.TapAt(r.Center);
    }

    /// <summary>The same data folder, as the next start of the game would find it.</summary>
    public SocialFixture Restart(object? rateSettings = null)
    {
        Game.Dispose();
        return new SocialFixture(rateSettings, DataDir, links: links);
    }

    public void Dispose()
    {
        Game.Dispose();
        TryDelete(contentDir);
        if (ownsData) TryDelete(DataDir);
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public const string PlayStore = "https://play.google.com/store/apps/details?id=";
    public const string ContactPage = "https://contact.example/roomlock";

    private static string MakeContent(object? rateSettings, bool links)
    {
        var real = ContentLibrary.Locate(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("the game's content folder");
        var dir = Path.Combine(Path.GetTempPath(), "roomlock-social-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "prefabs"));
        Directory.CreateDirectory(Path.Combine(dir, "pictures"));
        foreach (var f in Directory.GetFiles(Path.Combine(real, "prefabs"), "*.json"))
            File.Copy(f, Path.Combine(dir, "prefabs", Path.GetFileName(f)));
        File.Copy(Path.Combine(real, "sounds.json"), Path.Combine(dir, "sounds.json"));
        File.Copy(Path.Combine(real, "pictures", "share.png"), Path.Combine(dir, "pictures", "share.png"));

        var dialogs = new JsonObject { ["prefab"] = "prefabs/dialogs.json" };
        var rate = rateSettings != null ? JsonSerializer.SerializeToNode(rateSettings)!.AsObject() : new JsonObject();
        var overrides = new JsonObject();
        var shell = new JsonObject { ["prefab"] = "prefabs/shell.json" };
        if (links)
        {
            rate["contactAddress"] ??= ContactPage;
            rate["storeDetailsAddress"] ??= PlayStore;
            overrides["RequesterShare#Social"] = new JsonObject { ["androidStoreAddress"] = PlayStore, ["iosStoreAddress"] = "https://apps.apple.com/app/id" };
            shell["overrides"] = new JsonObject
            {
                ["_GameFunctions#GameFunctions"] = new JsonObject
                {
                    ["storeDetailsAddress"] = PlayStore, ["developerPageAddress"] = "https://play.google.com/store/apps/developer?id=Roomlock",
                },
            };
        }
        if (rate.Count > 0) overrides["RequesterRate#RequesterRate"] = rate;
        if (overrides.Count > 0) dialogs["overrides"] = overrides;
        var main = new JsonObject
        {
            ["objects"] = new JsonArray(
                JsonNode.Parse("""{ "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] }"""),
                dialogs,
                shell),
        };
        File.WriteAllText(Path.Combine(dir, "scenes", "Main.json"), main.ToJsonString());
        File.WriteAllText(Path.Combine(dir, "scenes", "Room.json"),
            """{ "objects": [ { "name": "Room Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] }""");
        File.WriteAllText(Path.Combine(dir, "build.json"), """
            { "scenes": [
              { "index": 0, "name": "Main", "file": "scenes/Main.json", "aliases": ["main"] },
              { "index": 1, "name": "Room_1", "file": "scenes/Room.json" },
              { "index": 2, "name": "Room_2", "file": "scenes/Room.json" },
              { "index": 3, "name": "Room_3", "file": "scenes/Room.json" }
            ] }
            """);
        return dir;
    }
}

/// <summary>An in-app review that completes its steps when the test says so (at once by default), recording what it did.</summary>
public sealed class RecordingReview : IReviewPlatform
{
    public ReviewErrorCode RequestError = ReviewErrorCode.NoError;
    public ReviewErrorCode LaunchError = ReviewErrorCode.NoError;
    public readonly List<string> Launched = new();
    public int Clients;

    public IReviewClient CreateReviewClient(string storePage)
    {
        Clients++;
        return new Client(this, storePage);
    }

    private sealed class Client(RecordingReview owner, string storePage) : IReviewClient
    {
        public ReviewOperation RequestReviewFlow() =>
            ReviewOperation.Done(owner.RequestError, owner.RequestError == ReviewErrorCode.NoError ? new ReviewInfo(storePage) : null);

        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            owner.Launched.Add(info.StorePage);
            return ReviewOperation.Done(owner.LaunchError);
        }
    }
}

/// <summary>A share sheet that records each request with the game time it was opened at.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public readonly List<(ShareRequest Request, double At, bool FileExisted)> Shared = new();
    public string? Notice = "shared";
    /// <summary>The game time of the game that shares.</summary>
    public Func<double> Clock = () => 0;

    public string? Share(ShareRequest request)
    {
        Shared.Add((request, Clock(), request.Files.All(File.Exists)));
        return Notice;
    }
}

/// <summary>
/// A picture codec for tests: "loading" gives a 3 × 2 picture for any existing file; encoding writes a
/// small self-describing byte string, so a test can check size and pixels without a PNG decoder.
/// </summary>
public sealed class TinyCodec : IPictureCodec
{
    public int Encoded;

    public Picture? Load(string path, out string? error)
    {
        error = File.Exists(path) ? null : "no such file";
        if (error != null) return null;
        var px = new byte[3 * 2 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7);
        return new Picture(3, 2, px);
    }

    public byte[] EncodePng(Picture picture)
    {
        Encoded++;
        return [.. "TINY"u8.ToArray(), (byte)picture.Width, (byte)picture.Height, .. picture.Rgba];
    }
}

/// <summary>A window capture that answers when the test calls <see cref="Deliver"/>.</summary>
public sealed class ManualCapture : IScreenCapture
{
    public readonly List<Action<Picture?>> Waiting = new();

    public void CaptureAfterFrame(Action<Picture?> done) => Waiting.Add(done);

    public void Deliver(Picture? picture)
    {
        var w = Waiting.ToArray();
        Waiting.Clear();
        foreach (var d in w) d(picture);
    }
}

/// <summary>Opens nothing: keeps the addresses the game asked to open.</summary>
public sealed class RecordingOpener(List<string> opened) : ILinkOpener
{
    public bool OpenUrl(string url)
    {
        opened.Add(url);
        return true;
    }
}
