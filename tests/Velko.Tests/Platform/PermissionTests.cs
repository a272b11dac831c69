namespace Velko.Tests.Platform;

public sealed class PermissionTests : IDisposable
{
    public void Dispose() => Permission.Reset();

    [Fact]
    public void Permissions_are_granted_unless_denied_and_requests_are_kept_in_order()
    {
        Permission.Reset();
        Permission.RequestUserPermission("a");
        Permission.RequestUserPermission("b");
        Permission.SetDenied("b", true);
        Assert.Equal((true, false), (Permission.HasUserAuthorizedPermission("a"), Permission.HasUserAuthorizedPermission("b")));
        // Overrides single entries: "a" was never denied by name. Requests are still listed,
        // whether denied or not.
        Permission.DenyAll = true;
        Assert.False(Permission.HasUserAuthorizedPermission("a"));
        Assert.Equal(["a", "b"], Permission.Requests);
        Permission.Reset();
        Assert.Equal((true, 0), (Permission.HasUserAuthorizedPermission("b"), Permission.Requests.Count));
    }
}
