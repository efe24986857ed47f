using Cubelore.Engine;
using Cubelore.Services;
using Tmds.DBus.Protocol;

namespace Cubelore.Desktop.Platform;

/// <summary>
/// Shows reminders through the desktop's notification service, org.freedesktop.Notifications on the
/// session bus. The bus is reached on first use, off the game's thread; where no session bus or no
/// notification service answers, one info line says so and later reminders are dropped quietly.
/// </summary>
public sealed class DesktopNotifier : IReminderNotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    /// <summary>How long a reminder stays on screen, in milliseconds.</summary>
    public const int ShowMilliseconds = 10_000;

    private readonly ILog _log;
    private readonly string? _address;
    private readonly object _gate = new();
    private DBusConnection? _connection;
    private Task _last = Task.CompletedTask;
    private bool _unavailable;

    public DesktopNotifier(ILog log, string? address)
    {
        _log = log;
        _address = address;
    }

    /// <summary>The notifier of the session bus of this process (DBUS_SESSION_BUS_ADDRESS).</summary>
    public static DesktopNotifier ForSession(ILog log) => new(log, DBusAddress.Session);

    /// <summary>The last notification's delivery, for tests.</summary>
    internal Task LastDelivery { get { lock (_gate) return _last; } }

    public void Show(string title, string text)
    {
        lock (_gate)
        {
            if (_unavailable) return;
            _last = _last.ContinueWith(_ => SendAsync(title, text), TaskScheduler.Default).Unwrap();
        }
    }

    private async Task SendAsync(string title, string text)
    {
        try
        {
            if (string.IsNullOrEmpty(_address)) throw new InvalidOperationException("no session bus");
            if (_connection == null)
            {
                var connection = new DBusConnection(_address);
                await connection.ConnectAsync().ConfigureAwait(false);
                _connection = connection;
            }
            await _connection.CallMethodAsync(NotifyMessage(_connection, title, text), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // the session bus fails in many ways (socket, address, protocol, refusal); each means no reminders, said once
        catch (Exception e)
#pragma warning restore CA1031
        {
            lock (_gate)
            {
                if (_unavailable) return;
                _unavailable = true;
            }
            _log.Info("No desktop notification service answered (" + e.Message + "); reminders are not shown.");
        }
    }

    /// <summary>Notify(app_name, replaces_id, app_icon, summary, body, actions, hints, expire_timeout).</summary>
    private static MessageBuffer NotifyMessage(DBusConnection connection, string title, string text)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString("Cubelore");
        writer.WriteUInt32(0);
        writer.WriteString("dialog-information");
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        writer.WriteInt32(ShowMilliseconds);
        return writer.CreateMessage();
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }
}
