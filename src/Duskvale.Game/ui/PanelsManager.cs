using System.Collections;
using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>
/// A screen made of named pages (menus, inventory, map, scoreboard, end screens). Each open
/// operation first closes every page, so at most one page it opened is showing, and remembers the
/// page that was current as the new page's way back. Unknown names are ignored.
/// </summary>
public class PanelsManager : Component
{
    /// <summary>The pages in designer order; a page is addressed by its object's name.</summary>
    public PanelInstance[] Pages = Array.Empty<PanelInstance>();

    /// <summary>The page opened last.</summary>
    [NotCloned] public PanelInstance? currentPanel;

    /// <summary>A page forced as the target of the next <see cref="OpenPreviousPanel"/>.</summary>
    [NotCloned] public PanelInstance? setPreviousPanel;

    /// <summary>A plain page manager opens its first page when it wakes.</summary>
    protected override void Awake()
    {
        if (Pages.Length > 0 && Pages[0]) OpenPanel(Pages[0]);
    }

    protected override void OnEnable()
    {
        var managers = ManagersOf(World);
        if (managers is not null && !managers.Contains(this)) managers.Add(this);
    }

    protected override void OnDisable() => ManagersOf(World)?.Remove(this);

    /// <summary>The first page of that name, or none.</summary>
    /// <summary>Empties a list container; from the last child, as a destruction outside a frame happens at once.</summary>
    public static void DestroyChildren(Transform container)
    {
        for (int i = container.ChildCount - 1; i >= 0; i--) Destroy(container.GetChild(i).GameObject);
    }

    public PanelInstance? FindPanel(string name)
    {
        for (int i = 0; i < Pages.Length; i++)
            if (Pages[i] && Pages[i].GameObject.Name == name) return Pages[i];
        return null;
    }

    public void OpenPanelByName(string name)
    {
        if (FindPanel(name) is { } page) OpenPanel(page);
    }

    /// <summary>Opens the page without changing its way back.</summary>
    public void OpenPanelByNameNoPreviousSave(string name)
    {
        if (FindPanel(name) is not { } page) return;
        currentPanel = page;
        CloseAllPanels();
        Show(page);
    }

    public void OpenPanel(PanelInstance page)
    {
        if (!page) return;
        page.PanelBefore = currentPanel;
        currentPanel = page;
        CloseAllPanels();
        Show(page);
    }

    public void ClosePanelByName(string name)
    {
        if (FindPanel(name) is { } page) ClosePanel(page);
    }

    /// <summary>Closes the page and hides its object once its closing animation has ended.</summary>
    public void ClosePanel(PanelInstance page)
    {
        if (!page) return;
        currentPanel = null;
        page.OpenPanel(false);
        page.isClosed = false;
        if (page.ActiveAnimator is null)
        {
            page.GameObject.SetActive(false);
            return;
        }
        if (GameObject.ActiveInHierarchy) StartRoutine(DisableWhenClosed(page));
    }

    /// <summary>Opens a hidden page, or closes a shown one; true when it opened the page.</summary>
    public bool TogglePanelByName(string name)
    {
        if (FindPanel(name) is not { } page) return false;
        if (!page.GameObject.ActiveSelf)
        {
            OpenPanel(page);
            return true;
        }
        ClosePanel(page);
        return false;
    }

    public bool IsPanelOpened(string name) => FindPanel(name) is { } page && page.GameObject.ActiveSelf;

    public void CloseAllPanels()
    {
        for (int i = 0; i < Pages.Length; i++)
            if (Pages[i]) Pages[i].OpenPanel(false);
    }

    /// <summary>Hides every page without touching its flags or animator.</summary>
    public void DisableAllPanels()
    {
        for (int i = 0; i < Pages.Length; i++)
            if (Pages[i]) Pages[i].GameObject.SetActive(false);
    }

    /// <summary>Every page manager of this world closes all its pages.</summary>
    public void CloseAllPanelsInTheScene()
    {
        var managers = ManagersOf(World);
        if (managers is null) return;
        for (int i = 0; i < managers.Count; i++) managers[i].CloseAllPanels();
    }

    public void SetPreviousPanel(PanelInstance? page) => setPreviousPanel = page;

    /// <summary>Goes back: to the forced page when one is set (and forgets it), else to the current page's way back.</summary>
    public void OpenPreviousPanel()
    {
        if (setPreviousPanel)
        {
            var page = setPreviousPanel!;
            CloseAllPanels();
            page.OpenPanel(true);
            currentPanel = page;
            setPreviousPanel = null;
            return;
        }
        if (!currentPanel || !currentPanel!.PanelBefore) return;
        var before = currentPanel.PanelBefore!;
        CloseAllPanels();
        before.OpenPanel(true);
        currentPanel = before;
    }

    /// <summary>Whether any shown page releases the pointer and the on-screen controls.</summary>
    public bool AnyOpenPageFreesPointer()
    {
        for (int i = 0; i < Pages.Length; i++)
            if (Pages[i] && !Pages[i].LockMouse && Pages[i].GameObject.ActiveSelf) return true;
        return false;
    }

    private static void Show(PanelInstance page)
    {
        page.isClosed = false;
        page.GameObject.SetActive(true);
        page.SetOpen(true);
    }

    private static IEnumerator DisableWhenClosed(PanelInstance page)
    {
        while (page && !page.isClosed) yield return WaitForEndOfFrame.Instance;
        if (page) page.GameObject.SetActive(false);
    }

    private static List<PanelsManager>? ManagersOf(World? world)
    {
        if (world is null) return null;
        var set = world.GetService<PageManagers>();
        if (set is null) world.SetService(set = new PageManagers());
        return set.Managers;
    }

    // The page managers of a world, kept as they enable, so closing every page walks a short list.
    private sealed class PageManagers
    {
        public readonly List<PanelsManager> Managers = new();
    }
}
