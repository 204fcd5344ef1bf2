/*
 * Answers every permission check with yes, and a request calls its callback with true before
 * returning.
 */
namespace Quellspire.Engine;

/// <summary>Grants every permission at once.</summary>
public sealed class GrantAllPermissions : IPermissions
{
    public bool HasUserAuthorizedPermission(string permission) => true;
    public void RequestUserPermission(string permission, Action<bool>? answered = null) => answered?.Invoke(true);
}
