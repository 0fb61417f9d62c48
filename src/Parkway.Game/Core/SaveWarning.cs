using Parkway.Engine;
using Parkway.Engine.UI;

namespace Parkway.Game.Core;

/// <summary>
/// A banner over every panel while the player's files cannot be written: progress is not being
/// saved, and the folder at fault. The game plays on; the log has said it once already.
/// </summary>
public sealed class SaveWarning : Component
{
    /// <summary>Longest folder text shown; a longer one keeps its end, where the folder's own name is.</summary>
    public const int MaxFolderChars = 34;

    public GameObject banner = null!;
    public UIText folderText = null!;
    private int _shownVersion = -1;

    protected override void Update()
    {
        var storage = Runtime.Storage;
        if (storage.Version == _shownVersion) return;
        _shownVersion = storage.Version;
        if (storage.FailingFolder is { } folder) folderText.Text = FolderLine(folder);
        banner.SetActive(storage.FailingFolder is not null);
    }

    public static string FolderLine(string folder) =>
        folder.Length <= MaxFolderChars ? folder : "…" + folder[^(MaxFolderChars - 1)..];

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["shown"] = banner.ActiveSelf;
}
