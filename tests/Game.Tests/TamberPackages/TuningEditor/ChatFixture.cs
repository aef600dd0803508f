using System.Security.Cryptography.X509Certificates;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Times;

/// <summary>A second tunable type, so a report has two types under one object and one type under two objects.</summary>
public sealed class ChatSample : Behaviour
{
    public string label = "a<b";
    public float pace = 0.5f;

    public static readonly TunableTable<ChatSample> Table = new TunableTable<ChatSample>()
        .Add("label", c => c.label, (c, v) => c.label = v)
        .Add("pace", c => c.pace, (c, v) => c.pace = v);
}

/// <summary>
/// The overlay over a tunable scene, talking to a <see cref="FakeChatServer"/> on loopback with the server's token
/// (or none), a fixed wall clock, and every log line kept.
/// </summary>
public sealed class ChatFixture : IDisposable
{
    public readonly FakeChatServer Server;
    public readonly TuningFixture Tuning;
    public readonly List<string> Logs = new();
    public ChatSample Extra = null!, Lights = null!;

    static ChatFixture() => TunableTables.Register(ChatSample.Table);

    /// <param name="token">The client's token; null: none configured, as a user without chat.json and variables.</param>
    public ChatFixture(string? storedCode = null, string? token = FakeChatServer.Token, X509Certificate2? certificate = null,
        Func<ChatAccess, HttpMessageHandler>? handler = null, TimeSpan? timeout = null)
    {
        Server = new FakeChatServer(certificate);
        Tuning = new TuningFixture(s =>
        {
            Extra = s.Roots.First(o => o.Name == "Sample").AddComponent<ChatSample>();
            Lights = new SceneObject("Lights & Sky").AddComponent<ChatSample>();
        });
        var world = Tuning.Host.World;
        world.Log.AddSink(e => { lock (Logs) Logs.Add(e.Message); });
        WallClock.Use(world, new ManualWallClock(new DateTime(2026, 12, 31, 9, 41, 0, DateTimeKind.Local)));
        var access = token != null ? ChatAccess.For(token, Server.BaseAddress, world.Log)
            : ChatAccess.Resolve(_ => null, Path.Combine(TestData.NewFolder(), ChatAccess.ConfigFileName), world.Log);
        ChatService.Use(world, new ChatClient(access, handler?.Invoke(access), timeout));
        if (storedCode != null) Editor.data.StoreChannelCode(world, storedCode);
    }

    public HeadlessHost Host => Tuning.Host;
    public InGameEditor Editor => Tuning.Editor;
    public MessagePanel Panel => Editor.mainMenu!.messagePanel!.GetComponent<MessagePanel>()!;
    public string StoredCode => Host.World.Settings.GetString(IGEData.ChatChannelCodeKey, "");

    /// <summary>Opens the overlay (its members tab builds the rows), then the message panel, and waits for its answers.</summary>
    public void OpenMessage(bool settle = true)
    {
        Tuning.Open();
        Editor.mainMenu!.OpenMessagePanel();
        if (settle) Settle();
    }

    /// <summary>Waits for the request in flight and lets the next frame take its answer, until none is left.</summary>
    public void Settle()
    {
        for (int i = 0; i < 10 && Panel.Pending is { } t; i++)
        {
            try { t.Wait(TimeSpan.FromSeconds(30)); } catch (AggregateException) { }
            Host.RunFrames(1);
        }
        Host.RunFrames(1);
    }

    /// <summary>Waits (boundedly) for a request the panel no longer follows, then lets two frames pass.</summary>
    public void Await(Task t)
    {
        try { t.Wait(TimeSpan.FromSeconds(30)); } catch (AggregateException) { }
        Host.RunFrames(2);
    }

    public void Type(string code, bool settle = true)
    {
        Tuning.Type(Panel.slackCode!, code);
        if (settle) Settle();
    }

    public bool Shows(SceneObject? o) => o != null && o.ActiveSelf;

    public void Dispose()
    {
        ChatService.Of(Host.World).Client.Dispose();
        Tuning.Dispose();
        Server.Dispose();
    }
}
