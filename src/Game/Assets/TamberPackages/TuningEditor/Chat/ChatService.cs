using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// A world's way to the developers' chat: the client, made the first time the message panel needs it from the
/// environment and the config file (<see cref="ChatConfigFile"/> when the command line names one). Tests put in
/// their own with <see cref="Use"/>.
/// </summary>
public sealed class ChatService
{
    private ChatService(ChatClient client) => Client = client;

    public ChatClient Client { get; }

    public static ChatService Of(World world) => world.GetOrCreateService(w =>
    {
        string file = w.GetService<ChatConfigFile>()?.Path ?? ChatAccess.DefaultConfigFile();
        return new ChatService(new ChatClient(ChatAccess.Resolve(Environment.GetEnvironmentVariable, file, w.Log)));
    });

    public static ChatService Use(World world, ChatClient client)
    {
        var s = new ChatService(client);
        world.SetService(s);
        return s;
    }
}

/// <summary>The chat config file the command line named (--chat-config), instead of the one in the user's config folder.</summary>
public sealed record ChatConfigFile(string Path);
