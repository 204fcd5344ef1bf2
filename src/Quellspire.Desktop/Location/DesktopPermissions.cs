using Quellspire.Engine;

namespace Quellspire.Desktop.Location;

/// <summary>Grants every permission except those the host panel refuses (the location one, to try the game without it).</summary>
internal sealed class DesktopPermissions : IPermissions
{
    private readonly HashSet<string> _denied = new(StringComparer.Ordinal);

    public bool IsDenied(string permission) => _denied.Contains(permission);

    public void SetDenied(string permission, bool denied)
    {
        if (denied) _denied.Add(permission);
        else _denied.Remove(permission);
    }

    public bool HasUserAuthorizedPermission(string permission) => !_denied.Contains(permission);

    public void RequestUserPermission(string permission, Action<bool>? answered = null) => answered?.Invoke(!_denied.Contains(permission));
}
