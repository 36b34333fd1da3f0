/*
 * Diagnoses the connection step by step and lets the user decide how to go on. Start launches the
 * Check coroutine, which tests the network, then the server host, and pings the reference host
 * only if the server did not answer. Each step adds a line to the shared text buffer and an entry
 * to the results dictionary, and the outcome decides which buttons appear. Continue and the two
 * choices go through Choose, which adds the answer, hands the results as JSON to the HTTP client's
 * detection handler and destroys the screen. The settings button only opens a settings page and
 * leaves the screen up.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Client.Native;
using Client.Net;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.UI.Views;

/// <summary>
/// The network-detection screen: it checks the connection and two hosts one after another, prints a line per
/// check, offers the fitting buttons, and reports the results and the user's choice as one flat JSON object.
/// </summary>
public sealed class QorNetWorkDetectionView : Behaviour, INetworkDetectionView
{
    public const string ResultLabelPath = "Result";
    public const string ContinuePath = "Buttons/Continue";
    public const string SettingsPath = "Buttons/Settings";
    public const string ChoiceBPath = "Buttons/ChoiceB";
    public const string ChoiceCPath = "Buttons/ChoiceC";
    public const string GridPath = "Buttons";

    /// <summary>
    /// The four keys below name the entries of the reported JSON. A host's key is present only if
    /// that host was pinged.
    /// </summary>
    public const string NetworkKey = "network";
    public const string FirstHostKey = "server_ping";
    public const string SecondHostKey = "reference_ping";
    public const string ChoiceKey = "choice";
    public const string ConnectedValue = "connected";
    public const string NotConnectedValue = "not_connected";
    public const string ContinueValue = "continue";
    public const string ChoiceBValue = "choice_b";
    public const string ChoiceCValue = "choice_c";
    public const string NoAnswerValue = "";
    public const string AppEventName = "network_detection_reference_only";

    private const string Open = "[";
    private const string Close = "]";
    private const string ItemPrefix = "- ";
    private const string ItemSeparator = ": ";
    private const string LineEnd = "\n";
    private const string AdvicePrefix = "\n";
    private const string AdviceSuffix = "";

    public UILabel? resultLabel;
    public UIButton? continueButton;
    public UIButton? settingsButton;
    public UIButton? choiceButtonB;
    public UIButton? choiceButtonC;
    public UIGrid? buttonGrid;
    /// <summary>
    /// Both marks are built in Init, which Awake runs before Start launches the check that prints
    /// them.
    /// </summary>
    public string okMark = "";
    public string failMark = "";
    public readonly Dictionary<string, string> results = new(StringComparer.Ordinal);
    public bool networkConnected;
    public bool firstHostReached;
    public bool secondHostReached;

    /// <summary>
    /// Read only inside ShowButtons, so a change takes effect the next time the buttons are
    /// updated.
    /// </summary>
    public bool offerChoiceC { get; set; }

    public bool CanSkip { get => offerChoiceC; set => offerChoiceC = value; }

    /// <summary>
    /// Holds the result lines gathered so far. The label is always given the whole buffer, so the
    /// "checking" message, which is never added here, disappears with the first result.
    /// </summary>
    private readonly StringBuilder text = new();

    protected override void Awake() => Init();

    private void Init()
    {
        okMark = Open + ClientTexts.DetectionSuccess + Close;
        failMark = Open + ClientTexts.DetectionFailure + Close;
        var go = GameObject;
        resultLabel = UITools.GetSceneObject(ResultLabelPath, go)?.GetComponent<UILabel>();
        continueButton = Bind(ContinuePath, OnContinue);
        settingsButton = Bind(SettingsPath, OnOpenSettings);
        choiceButtonB = Bind(ChoiceBPath, OnChoiceB);
        choiceButtonC = Bind(ChoiceCPath, OnChoiceC);
        buttonGrid = UITools.GetSceneObject(GridPath, go)?.GetComponent<UIGrid>();
        ShowButtons(false, false, false);

        // Returns null without attaching a handler when the path or its button component is
        // missing; later uses of the fields allow for that.
        UIButton? Bind(string path, EventDelegate.Callback handler)
        {
            var button = UITools.GetSceneObject(path, go)?.GetComponent<UIButton>();
            if (button is not null) EventDelegate.Add(button.onClick, handler);
            return button;
        }
    }

    public void ShowButtons(bool showContinue, bool showSettings, bool choiceC)
    {
        continueButton?.GameObject.SetActive(showContinue);
        settingsButton?.GameObject.SetActive(showSettings);
        // Choice C needs both the outcome that calls for it and the owner's permission.
        choiceButtonC?.GameObject.SetActive(choiceC && offerChoiceC);
        // Runs after the visibility changes so that the grid lays out the new set of active
        // buttons.
        if (buttonGrid is not null) buttonGrid.Reposition();
    }

    public void SetText(string value)
    {
        if (resultLabel is not null) resultLabel.text = value;
    }

    protected override void Start() => StartRoutine(Check());

    private IEnumerator Check()
    {
        SetText(Open + ClientTexts.DetectionChecking + Close);
        yield return new WaitForSeconds(0.1f);
        networkConnected = NetworkDiagnosis.IsConnectedNetwork();
        results[NetworkKey] = networkConnected ? ConnectedValue : NotConnectedValue;
        Item(ClientTexts.DetectionNetworkItem, networkConnected);
        // Without a connection no host is pinged, so the results hold only the network entry and
        // only the settings button is offered.
        if (!networkConnected)
        {
            ShowButtons(false, true, false);
            text.Append(AdvicePrefix).Append(ClientTexts.DetectionNetworkAdvice).Append(AdviceSuffix);
            SetText(text.ToString());
            yield break;
        }
        SetText(text.ToString());
        // The check resumes here only after the ping has finished. The lambda carries the result
        // out, because an iterator cannot have ref or out parameters, and the field is therefore
        // set before it is tested below.
        yield return Ping(NetworkDiagnosis.ServerHost, ClientTexts.DetectionFirstHostItem, FirstHostKey, reached => firstHostReached = reached);
        if (firstHostReached)
        {
            ShowButtons(true, false, false);
            yield break;
        }
        // Reached only when the server host failed; an answer here shows that the network works
        // beyond that host.
        yield return Ping(NetworkDiagnosis.ReferenceHost, ClientTexts.DetectionSecondHostItem, SecondHostKey, reached => secondHostReached = reached);
        if (secondHostReached)
        {
            ShowButtons(true, false, true);
            FBToolKit.Instance.FacebookLogAppEvent(AppEventName, 0f, "");
            yield break;
        }
        // Neither host answered although a connection was reported: advice is added and only the
        // settings button is offered.
        text.Append(AdvicePrefix).Append(ClientTexts.DetectionServerAdvice).Append(AdviceSuffix);
        SetText(text.ToString());
        ShowButtons(false, true, false);
    }

    private void Item(string name, bool ok) =>
        text.Append(ItemPrefix).Append(name).Append(ItemSeparator).Append(ok ? okMark : failMark).Append(LineEnd);

    /// <summary>
    /// Pings one host and records the outcome in three places: the caller's flag, the printed line
    /// and the results entry.
    /// </summary>
    private IEnumerator Ping(string host, string item, string key, Action<bool> reached)
    {
        bool done = false;
        // Waits for the ping routine and then, in the loop below, for its callback, so the caller
        // cannot go on before the result is stored, whichever ends last.
        yield return StartRoutine(NetworkDiagnosis.PingCheck(host, (code, info) =>
        {
            bool ok = code > 0;
            reached(ok);
            Item(item, ok);
            SetText(text.ToString());
            // A positive code counts as reached and is stored as its digits, so 35 becomes "35".
            // Otherwise the info text is stored, or the no-answer value when it is null.
            results[key] = ok ? code.ToString(CultureInfo.InvariantCulture) : info ?? NoAnswerValue;
            done = true;
        }));
        while (!done) yield return null;
    }

    public void OnContinue() => Choose(ContinueValue);

    public void OnChoiceB() => Choose(ChoiceBValue);

    public void OnChoiceC() => Choose(ChoiceCValue);

    public void OnOpenSettings()
    {
        // Picks the page by the failed step: system settings without a connection, the app's own
        // details page when connected but neither host answered. If a host was reached, nothing
        // opens.
        if (!networkConnected) DeviceServices.OpenSysSetting();
        else if (!firstHostReached && !secondHostReached) DeviceServices.OpenAppDetailsSetting();
    }

    private void Choose(string value)
    {
        // The choice must be stored before Report serialises the dictionary. Continuing after a
        // server code of 35 gives {"network":"connected","server_ping":"35","choice":"continue"}.
        results[ChoiceKey] = value;
        Report();
        EngineObject.Destroy(GameObject);
    }

    private void Report()
    {
        // With no handler set the results go nowhere, and Choose still closes the screen.
        if (Client.Net.HttpClient.getInstance().detectionHandler is { } handler) handler(JsonSerializer.Serialize(results));
    }
}
