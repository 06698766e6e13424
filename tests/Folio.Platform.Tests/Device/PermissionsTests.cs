/*
 * Asks for permissions in a fresh world and answers them either by choosing in the dialog or
 * directly through Answer. Permissions puts its questions to the world's DeviceDialogs, so the
 * tests read both: the dialog now showing and the answer recorded for each permission name.
 */
namespace Folio.Platform.Tests.Device;

using Folio.Engine;
using Folio.Platform.Device;

/// <summary>Runtime permissions: the dialog the first time, the answer kept for the run, the answer without it.</summary>
public sealed class PermissionsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no answer kept by one world
    /// reaches the next case.
    /// </summary>
    private readonly World _world = new() { Log = { WriteToConsole = false } };

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(Permissions.Allow, true)]
    [InlineData(Permissions.Deny, false)]
    public void Request_AnsweredInTheDialog_KeptForTheRun(string choice, bool granted)
    {
        var permissions = Permissions.Of(_world);
        var dialogs = DeviceDialogs.Of(_world);
        var answers = new List<(string, bool)>();
        permissions.Answered += (name, g) => answers.Add((name, g));

        permissions.RequestUserPermission(Permissions.WriteExternalStorage);
        permissions.RequestUserPermission(Permissions.WriteExternalStorage); // one dialog, not two
        Assert.False(permissions.HasUserAuthorizedPermission(Permissions.WriteExternalStorage)); // not before the answer
        Assert.True(dialogs.Choose(choice));
        // Nothing is left showing after one choice, which proves that the second request did not
        // queue a dialog of its own.
        Assert.Null(dialogs.Current);
        Assert.Equal(granted, permissions.HasUserAuthorizedPermission(Permissions.WriteExternalStorage));
        // The list holds exactly one entry: two requests, but one answer announced.
        Assert.Equal([(Permissions.WriteExternalStorage, granted)], answers);

        permissions.RequestUserPermission(Permissions.WriteExternalStorage); // answered: no new dialog
        Assert.Null(dialogs.Current);
        Assert.False(permissions.HasUserAuthorizedPermission(Permissions.FineLocation)); // each permission on its own
    }

    [Fact]
    public void Answer_WithoutTheDialog_ClosesTheOneWaiting()
    {
        var permissions = Permissions.Of(_world);
        permissions.RequestUserPermission(Permissions.FineLocation);
        permissions.RequestUserPermission(Permissions.WriteExternalStorage);
        permissions.Answer(Permissions.FineLocation, granted: true);
        Assert.True(permissions.HasUserAuthorizedPermission(Permissions.FineLocation));
        // The location dialog was asked for first; once it is answered from code, the storage
        // question still waiting is the current one.
        Assert.Equal("permission:" + Permissions.WriteExternalStorage, DeviceDialogs.Of(_world).Current?.Key);
        Assert.Contains(_world.Log.Lines, l => l.Text == $"Permission {Permissions.FineLocation}: granted");
    }
}
