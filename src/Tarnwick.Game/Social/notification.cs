using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

// The game's own lower-case name for the listener.
#pragma warning disable CS8981
/// <summary>Listens to push messaging and logs what arrives; nothing else is done with it.</summary>
public sealed class notification : Component
#pragma warning restore CS8981
{
    PushMessaging? messaging;

    protected override void OnStart()
    {
        messaging = PushMessaging.Of(Runtime);
        if (messaging == null) { Log.Warn("no push messaging in this run; notifications not received"); return; }
        messaging.TokenReceived += OnTokenReceived;
        messaging.MessageReceived += OnMessageReceived;
    }

    // The token identifies this install, so it never goes into the log.
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => Log.Info("Received a push registration token");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) => Log.Info("Received a new message from: " + e.Message.From);

    protected override void OnDestroy()
    {
        if (messaging == null) return;
        messaging.TokenReceived -= OnTokenReceived;
        messaging.MessageReceived -= OnMessageReceived;
        messaging = null;
    }
}
