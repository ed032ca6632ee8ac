using System.Globalization;
using System.Numerics;
using Game.Base;
using Sablecove.Engine;

/// <summary>
/// Owns the one UI root "UI" and its six layers, so every screen is placed by naming a layer. The root comes from
/// the start scene when it holds one, else from the built-in template "UI"; it lives across scene loads. The main
/// and tips layers are pulled in from the top to keep clear of the screen's unsafe margins.
/// </summary>
public class UIMgr : MonoSingleton<UIMgr>
{
    private const string RootName = "UI";

    private static readonly string[] LayerNames =
        { "SceneLayer", "MainLayer", "JoystickLayer", "PanelLayer", "TipsLayer", "LoaderLayer" };

    /// <summary>The UI root object "UI".</summary>
    public SceneObject? uiHost { get; private set; }

    /// <summary>The root's own node.</summary>
    public UIRectNode? uiRoot { get; private set; }

    public UIRectNode? sceneLayer { get; private set; }

    public UIRectNode? mainLayer { get; private set; }

    public UIRectNode? joystickLayer { get; private set; }

    public UIRectNode? panelLayer { get; private set; }

    public UIRectNode? tipsLayer { get; private set; }

    public UIRectNode? loaderLayer { get; private set; }

    /// <summary>The screen's current safe area in pixels, read anew at each access.</summary>
    public RectF safeArea => Object.Host.Screen.SafeArea;

    /// <summary>Builds the UI once; later calls return at once.</summary>
    public override UIMgr? Init()
    {
        if (isInited)
        {
            return this;
        }
        var root = SceneObject.Find(RootName);
        if (root == null)
        {
            var template = Object.Host.Builtins.LoadTemplate(RootName)
                ?? throw new InvalidOperationException("the built-in template \"UI\" is missing");
            root = template.Instantiate();
            root.Name = RootName;
        }
        uiHost = root;
        uiRoot = root.Node as UIRectNode
            ?? throw new InvalidOperationException("the UI root \"UI\" is not a UI rect node");

        sceneLayer = FindLayer(0);
        mainLayer = FindLayer(1);
        joystickLayer = FindLayer(2);
        panelLayer = FindLayer(3);
        tipsLayer = FindLayer(4);
        loaderLayer = FindLayer(5);

        FitSafeArea();
        SceneObject.KeepAcrossSceneLoads(root);
        return base.Init();
    }

    /// <summary>Puts <paramref name="child"/> under the layer (None: the root), taking the layer's layout; values outside the layers do nothing.</summary>
    public void AddTo(Node child, UILayer layerID)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (!IsLayer(layerID))
        {
            return;
        }
        child.SetParent(Require(layerID), keepWorld: false);
    }

    public void AddToScene(Node child) => AddTo(child, UILayer.Scene);

    public void AddToMain(Node child) => AddTo(child, UILayer.Main);

    public void AddToJoystick(Node child) => AddTo(child, UILayer.Joystick);

    public void AddToPanel(Node child) => AddTo(child, UILayer.Panel);

    public void AddToTips(Node child) => AddTo(child, UILayer.Tips);

    public void AddToLoader(Node child) => AddTo(child, UILayer.Loader);

    /// <summary>Shows or hides a layer and everything in it (None: the whole UI); values outside the layers do nothing.</summary>
    public void ShowLayer(UILayer layerID, bool v)
    {
        if (!IsLayer(layerID))
        {
            return;
        }
        Require(layerID).Object.SetActive(v);
    }

    /// <summary>Destroy handler: the UI root goes with the manager, at once.</summary>
    protected override void OnDestroy()
    {
        if (uiHost != null)
        {
            SceneObject.DestroyNow(uiHost);
        }
        uiHost = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Moves the upper-right corner of the main and tips layers by the safe area's left inset and by 55 % of the
    /// screen's whole vertical unsafe margin, downwards. 32-bit float arithmetic throughout.
    /// </summary>
    private void FitSafeArea()
    {
        var screen = Object.Host.Screen;
        int height = screen.Height;
        RectF s = safeArea;
        float dy = Math.Abs(height - s.Height) * -0.55f;
        var offset = new Vector2(s.X, dy);
        RequireLayer(mainLayer, "MainLayer").OffsetMax = offset;
        RequireLayer(tipsLayer, "TipsLayer").OffsetMax = offset;

        var c = CultureInfo.InvariantCulture;
        Log.Info(string.Format(
            c,
            "======safeArea :x={0},y={1},xMax={2},yMax={3},xMin={4},yMin={5},width={6},height={7},top={8},bottom={9},Screen.width={10},Screen.height={11}",
            s.X, s.Y, s.XMax, s.YMax, s.XMin, s.YMin, s.Width, s.Height, s.Y, s.YMax, screen.Width, height));
    }

    private UIRectNode? FindLayer(int index) => uiRoot!.Find(LayerNames[index]) as UIRectNode;

    private static bool IsLayer(UILayer layerID) => layerID >= UILayer.None && layerID <= UILayer.Loader;

    private UIRectNode Require(UILayer layerID)
    {
        var node = layerID switch
        {
            UILayer.None => uiRoot,
            UILayer.Scene => sceneLayer,
            UILayer.Main => mainLayer,
            UILayer.Joystick => joystickLayer,
            UILayer.Panel => panelLayer,
            UILayer.Tips => tipsLayer,
            _ => loaderLayer,
        };
        return RequireLayer(node, layerID == UILayer.None ? RootName : LayerNames[(int)layerID - 1]);
    }

    private static UIRectNode RequireLayer(UIRectNode? node, string name) =>
        node ?? throw new InvalidOperationException($"the UI root has no layer \"{name}\"");
}
