namespace Shell.Messaging;

/// <summary>Readiness of the push service on this device.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavilableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>Error codes of the push service.</summary>
public enum MessagingError { None = 0, Unknown = 1, NoServer = 2, ServerUnreachable = 3, PermissionDenied = 4, Refused = 5 }

/// <summary>An error of the push service itself, with its code.</summary>
public sealed class MessagingException(MessagingError code, string message, Exception? inner = null) : Exception(message, inner)
{
    public MessagingError ErrorCode { get; } = code;
}

public sealed class AndroidNotificationParams
{
    public string? ChannelId { get; init; }
}

public sealed class FirebaseNotification
{
    public string? Title { get; init; }
    public string? Body { get; init; }
    public AndroidNotificationParams? Android { get; init; }
}

/// <summary>A received message: its notification part, link, sender and data pairs in the service's order.</summary>
public sealed class FirebaseMessage
{
    public FirebaseNotification? Notification { get; init; }
    public string? Link { get; init; }
    public string? From { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>> Data { get; init; } = Array.Empty<KeyValuePair<string, string>>();
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(FirebaseMessage message) : EventArgs
{
    public FirebaseMessage Message { get; } = message;
}

/// <summary>What an asynchronous request of the service ends with (a test control).</summary>
public enum Outcome { Complete, Fail, Cancel }

/// <summary>The push-messaging service as the push bridge reaches it; on the desktop <see cref="PushService"/>.</summary>
public interface IPushService
{
    /// <summary>Whether the service registers for a token by itself when its events are first listened to.</summary>
    bool TokenRegistrationOnInitEnabled { get; set; }
    /// <summary>Raised on a thread of the service's own when the service has a registration token.</summary>
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    /// <summary>Raised on a thread of the service's own for each message received.</summary>
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    Task RequestPermissionAsync();
    /// <summary>The current registration token.</summary>
    Task<string> GetTokenAsync();
}
