namespace Quellspire.Engine;

/// <summary>Runtime permissions by name.</summary>
public interface IPermissions
{
    bool HasUserAuthorizedPermission(string permission);
    /// <summary>Asks the user; the callback gets the answer (maybe frames later).</summary>
    void RequestUserPermission(string permission, Action<bool>? answered = null);
}
