using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

/// <summary>
/// The loading screen: a progress bar, a main and a supplementary line, an animated hint line and a
/// question panel with a confirm and an optional cancel button. It only displays; every phase of
/// the launch writes to it through <see cref="Instance"/>. Main thread only.
/// </summary>
public sealed class LoadingCanvas : SceneComponent
{
    private const string BottomInfoPath = "Bg/Root/BottomInfo";
    private const string InitAnimText = "资源解压加载中，不消耗流量...";

    private Canvas m_Canvas = null!;
    private Image progressBarImg = null!;
    private Text mainInfoText = null!;
    private Text supInfoText = null!;
    private Text hintText = null!;
    private TaskHandle? initAnimCor;
    private SceneObject questionPanel = null!;
    private Text ques_ContentText = null!;
    private Button ques_ConfirmBtn = null!;
    private Text ques_ConfirmText = null!;
    private Button ques_CancelBtn = null!;
    private Text ques_CancelText = null!;
    private Action? confirmAction;
    private Action? cancelAction;

    private static readonly HostSlot<LoadingCanvas> Created = new(() => null!);

    /// <summary>The loading screen; set when it is created and never cleared.</summary>
    public static LoadingCanvas Instance
    {
        get => Created.Value;
        private set => Created.Value = value;
    }

    /// <summary>The main line as shown now.</summary>
    public string MainInfoText => mainInfoText.Content;

    /// <summary>Sets the bar's fill, a fraction from 0 to 1.</summary>
    public void SetProgress(float rate) => progressBarImg.FillAmount = rate;

    /// <summary>Sets the main line.</summary>
    public void SetMainInfo(string mainInfo) => mainInfoText.Content = mainInfo;

    /// <summary>Sets the supplementary line.</summary>
    public void SetSupInfo(string supInfo) => supInfoText.Content = supInfo;

    /// <summary>Starts the hint animation; a second call starts another and keeps only the newer handle.</summary>
    public void PlayInitAnim() => initAnimCor = StartTask(InitAnim_IE());

    /// <summary>Stops the hint animation where it is; the hint keeps its last text.</summary>
    public void StopInitAnim()
    {
        if (initAnimCor != null)
        {
            StopTask(initAnimCor);
        }
    }

    /// <summary>
    /// Opens the question panel with a text, a confirm button and, when asked, a cancel button.
    /// A question asked while one is showing replaces its texts and actions.
    /// </summary>
    public void ShowQuestion(string content, string confirmTxt, Action? confirmAction, bool isShowCancel, string cancelTxt, Action? cancelAction)
    {
        questionPanel.SetActive(true);
        ques_ContentText.Content = content;
        this.confirmAction = confirmAction;
        ques_ConfirmText.Content = confirmTxt;
        if (isShowCancel)
        {
            ques_CancelBtn.SceneObject.SetActive(true);
            ques_CancelText.Content = cancelTxt;
            this.cancelAction = cancelAction;
        }
        else
        {
            ques_CancelBtn.SceneObject.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Instance = this;
        FitRootToSafeArea();
        InitBottomInfo();
        InitQuestionPanel();
        LoadingScreen.ShowKept(this);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (m_Canvas.WorldCamera.IsAlive())
        {
            return;
        }

        var cameras = LoadedScenes.FindAll<Camera>();
        if (cameras.Count > 0)
        {
            m_Canvas.WorldCamera = cameras[0];
            m_Canvas.SortingLayerName = SortingLayers.Default;
        }
    }

    /// <summary>
    /// Moves the edges of "Bg/Root" in by the safe area's bottom and top insets. The insets are
    /// screen pixels and the offsets canvas units, so the insets are divided by the canvas scale:
    /// on a screen that is not at the reference size the content would otherwise go under the
    /// notch or stop short of it.
    /// </summary>
    private void FitRootToSafeArea()
    {
        var root = Child<UIRect>(SceneObject, "Bg/Root");
        var safe = Screen.SafeArea;
        float bottomInset = safe.Y;
        float topInset = Screen.Height - safe.Y - safe.Height;
        float scale = GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        if (scale <= 0f)
        {
            scale = 1f;
        }

        root.OffsetMin = new Vector2(root.OffsetMin.X, root.OffsetMin.Y + (bottomInset / scale));
        root.OffsetMax = new Vector2(root.OffsetMax.X, root.OffsetMax.Y - (topInset / scale));
    }

    private void InitBottomInfo()
    {
        m_Canvas = GetComponent<Canvas>()!;
        var bottom = Node(SceneObject, BottomInfoPath);
        progressBarImg = Child<Image>(bottom, "HealthBar/HealthFill");
        progressBarImg.FillAmount = 1f;
        mainInfoText = Child<Text>(bottom, "MainInfo");
        mainInfoText.Content = string.Empty;
        supInfoText = Child<Text>(bottom, "SupInfo");
        supInfoText.Content = string.Empty;
        hintText = Child<Text>(SceneObject, BottomInfoPath + "/Hint");
        hintText.Content = string.Empty;
    }

    private void InitQuestionPanel()
    {
        questionPanel = Node(SceneObject, "Bg/Root/QuestionPanel");
        questionPanel.SetActive(false);
        ques_ContentText = Child<Text>(questionPanel, "Content");
        ques_ConfirmBtn = Child<Button>(questionPanel, "BtnRoot/ConfirmBtn");
        ques_ConfirmBtn.AddClickHandler(OnClickConfirmBtn);
        ques_ConfirmText = Child<Text>(questionPanel, "BtnRoot/ConfirmBtn/Text");
        ques_CancelBtn = Child<Button>(questionPanel, "BtnRoot/CancelBtn");
        ques_CancelBtn.AddClickHandler(OnClickCancelBtn);
        ques_CancelText = Child<Text>(questionPanel, "BtnRoot/CancelBtn/Text");
    }

    private static SceneObject Node(SceneObject from, string path) =>
        from.Find(path) ?? throw new InvalidOperationException($"The loading canvas template has no object at '{from.Path}/{path}'.");

    private static T Child<T>(SceneObject from, string path)
        where T : class =>
        Node(from, path).GetComponent<T>() ?? throw new InvalidOperationException($"The loading canvas template has no {typeof(T).Name} at '{from.Path}/{path}'.");

    private FrameTask InitAnim_IE()
    {
        var wait = new WaitSeconds(0.05f);
        int counter = 0;
        while (true)
        {
            hintText.Content = InitAnimText[..((counter % InitAnimText.Length) + 1)];
            counter++;
            yield return wait;
        }
    }

    private void OnClickConfirmBtn()
    {
        confirmAction?.Invoke();
        questionPanel.SetActive(false);
    }

    private void OnClickCancelBtn()
    {
        cancelAction?.Invoke();
        questionPanel.SetActive(false);
    }
}
