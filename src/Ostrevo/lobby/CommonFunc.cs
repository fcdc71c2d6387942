namespace Ostrevo.Lobby;

/// <summary>
/// Desktop answers to questions about other apps on the machine: no other game of the maker is
/// ever installed here.
/// </summary>
public static class CommonFunc
{
    public static bool CheckIfAppInstalled(string packageName) => false;
}
