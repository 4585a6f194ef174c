using Backtrail.Platform;

namespace Backtrail.Game;

// The editor's side of its panels: the builder asks the editor to set them up, on a new map and after a stored
// map has been rebuilt.
public partial class LevelEditor
{
    partial void InitializePanels()
    {
        var panels = ui.IsAlive() ? ui : GetComponent<LevelEditorUI>();
        panels?.InitializeUI();
    }
}
