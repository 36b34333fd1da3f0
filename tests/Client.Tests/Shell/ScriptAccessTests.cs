/*
 * Proves from Lua that the listed host members can be reached, and that unlisted ones are refused.
 * Members expands the surfaces table into class, member and access triples, and the theory turns
 * each triple into a small Lua chunk, using Make when the chunk needs a live object. Three further
 * tests run longer scripts: singletons with delegates and component steps, a JSON round trip of
 * nested records, and the error texts for refused members. xUnit builds a new instance of the
 * class for each case, so the constructor and Dispose give every case its own engine and Lua
 * state.
 */
using Client.Shell;
using Client.Tests.Games.Physics;
using Engine;
using Scripting;

namespace Client.Tests.Shell;

/// <summary>
/// Every member the host lists for its scripts, reached from a script on a state holding every host binding: read,
/// written back, called or subscribed to as it is offered. Each group below is one class's script surface as its
/// description lists it; a member that scripts cannot reach fails its row.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class ScriptAccessTests : IDisposable
{
    // How a member is offered:
    //   call  a method (static or of the object) scripts can call
    //   r     a property or field of the object scripts read (writing it may be refused as read-only)
    //   rw    a property or field of the object scripts read and write
    //   sr    a static property scripts read; srw one they also write
    //   ev    an event of the object scripts subscribe to; sev a static one
    //   has   a static member scripts reach, as a function or a value
    private static readonly string[] surfaces =
    [
        // The shell: logging, preferences, utilities, facades, input keys, packets, HTTP, diagnosis, updates, tracking and log files.
        "AppLogger: call Log Infor Warning Error",
        "PrefsStore: call SetInt GetInt SetFloat GetFloat SetString GetString HasKey DeleteKey DeleteAll Save",
        "AppUtil: call SaveToFile GetByFile DelByFile GetPlayerInfo SavePlayerInfo CompareVersion EscapeURL CreateMD5Hash",
        "Util: call GetDataDirectory GetDataPath GetTempCacheDirectory GetTempFilePath AppContentPath GetDataDirectoryWithSuffix AppContentPathWithSuffix GetHotUpdateConfigUrl",
        "AppData: srw ChannelData HotUpdateData",
        "QorChannelData: r ChannelID Version Branch Svn ModuleCtl AppName",
        "PanelPaths: sr StartupPanel TipsPanel NetworkDetectionPanel",
        "PrefsKeyNames: sr DataRevision Language ResetRequest",
        "DebugSettings: srw DebugMode; sr AppFolderName DataDirectory",
        "ApplicationFacade: has IsPlaying Platform IsEditor TargetFrameRate OpenURL Quit InternetReachability",
        "TimeFacade: has DeltaTime UnscaledTime UnscaledDeltaTime RealtimeSinceStartup TimeScale",
        "SystemInfoFacade: has GraphicsDeviceVersion ProcessorType",
        "AudioClipFacade: call GetLength",
        "ImageFacade: call EncodeToJPG",
        "SceneLoader: call LoadScene",
        "UIContainerFacade: call QorUIContainer_FillProperty UIContainer_FillProperty",
        "QorLuaObjectBridge: rw LuaObjectID",
        "GuestureCheck: srw pressNotify dragNotify onDragNotify; sr Instance Exists",
        "InputBindings: sr Instance; call RegisterKey RemoveKey RegisterInputAxis RemoveInputAxis",
        "Packet: sr LengthFieldSize HeaderSize",
        "TcpManager: has getInstance connectWithIP connectWithName disConnect send sendPbf isConnected SetEncrypt; rw outputDelegate inputDelegate closedDelegate connectedDelegate",
        "InputPacket: call ReadByte ReadShort ReadInt ReadLong ReadByteBuffer ReadString; r Position",
        "HttpClient: call New getInstance get post postChinese GetLogin CancelLoginRequest getRedirectURL releaseMessage; ev errorHandler textHandler bytesHandler detectionHandler",
        "HttpRequest: call New addArgument; rw protocol host port path; r id arguments",
        "NetworkDiagnosis: call IsConnectedNetwork OpenNetworkDetection StartNetworkDiagnosis PingCheck",
        "HotUpdateData: call New; rw Version ServerURL",
        "QorVersionManager: call Download StopDownload PauseDownload ResumeDownload HasGroup IsAutoDownloadGroup IsPackageInnerGroup IsDownloaded IsDownloading GetDownloadProgress GetRealDownloadProgress GetDownloadSize RefreshDownloadStatus GetDownloadDataPath GetDownloadData SaveDownloadData Contains LoadTexture LoadTextAsset LoadAudioClip LoadUITexture LoadAndInstance PlayAnimation PreLoadGroupAsset GetGroupAssetTotalCount GetLoadedGroupAssetCount ReleaseCachedAssets CheckHotUpdateStateInRunTime ClearResByGroupNames IsAssetBundleCorruptionMessage ExtractBundleKeyFromLoadError TryHandleAssetBundleLoadError; sr Instance Exists GroupConfigPath; srw preloadResDownloadSize",
        "RumaTracking: sr Instance; call Init ReportEvent SetUserId GetUserId GetIsAnonymousIdentity UnregisterAccount SetUserProperties RemoveUserPropertiesKeys SetOpenExtraUser GetUserPropertiesJsonSnapshot SetReportBatchCount SetReportBatchIntervalSeconds SetDebugMode GetDebugMode GetDebugLogFilePath; r IsAnonymousIdentity",
        "QorADLocalLog: srw Instance isEnable logUrl; call AddLog GetFileLength",
        "LogFileStore: call New FileDelete FileExists DirectoryCreate DirectoryExist Write GetFileLength SendFileToServer SendFileSegmentToServer; sr LogDirectory",

        // The ball boards and their tools.
        "PlinkoBallManager: call ClaimInstance ClearOnQuit ReleaseInstance ShotPlinkoBallWithParam SetCurGameBallNum SetUnitRechargeValue AddRechargePower SetRechargeValue SetCanRechargeState HasRunningBall; rw shotPosList RechargePower; sr Instance Exists",
        "QorPlinkoBallItem: call GetRewardNum",
        "PinkoBallManager: call ShotPinkoBallWithParam GetCurGameBallNum SetCurGameBallNum SetUnitRechargeValue AddRechargePower SetRechargeValue SetCanRechargeState HasRunningBall GetCurEffectState PlayPinkoBallEffect; rw canShot RechargePower; sr Instance Exists",
        "LuckyPlinkoBallManager: call ShotBall IsGameOver; sr Instance Exists",
        "DropBallShotManager: call StartDataTest ResetAllBalls IsBallStopped ClaimInstance ClearOnQuit Initialize; sr Instance Exists",
        "LuckyPlinkoBallTestManager: call ClaimInstance StartDataTest StopTest ParseLaunchConfigFromString GetResult Initialize; rw ball; sr Instance",
        "KeshPhysicsSphereEntity: call SetActivity",
        "QorBilliardManager: call GetBallObject OpenBallPhysics RemoveBall GetBallRadius PushColliderWallList GetCantIntersectionV2 GetLineDirection CalculateNearestCircleLineIntersection CalculateLineSegmentRectangleIntersection; rw forceRatio guideLineRatio firstForceRandomRatio firstAngleRandomRatio forceLevelRatio guideLineLevelRatio forcePosMax forceLevel rotationLevel guideLineLevel isRunning firstColliderBall firstColliderWall; sr Instance",
        "QorBilliardBaseNode: rw ballID nodeType tuoweiGo entity inUser",
        "QorBilliardBall: call SetIDInfo ShowNotSpr GetRadius SetFingerState GetFingerState; rw ballCanLight finger fingerSpr fingerHand",
        "QorBilliardMainBall: call SetFingerState GetFingerState SetInUser ClosePhysic GetActiveState GetRadius AddForce; rw fingerRedSpr fingerHandSpr cue cueTween cueIcon iconShadowTrans",

        // The colour cube, the slots, the wheel, the cockfight and the small game tools.
        "QorColorGameScene: call InitScene SetIsGameRoom DoRestar ResetCube2Random isGameStop",
        "PhysicsAnimData: call New; rw cubeCount",
        "QorColorGameDataGenerater: call GetData PauseRunData ContinueRunData; srw Instance",
        "ColorGameLegacyScene: call New DoRestartGame DelayStart IsCubeMoveEnd",
        "ItemRotation: call New; rw x y z w",
        "InfoItem: call New; rw AddForce Rotation",
        "InfoListItem: call New; rw InfoItems",
        "ResultData: call New; rw Color1 Color2 Color3 InfoList",
        "ResultInfo: call New ToJson FromJson; rw ResultData",
        "floor: rw IsTestMode",
        "SlotCellData: srw slotConfigId winValueScale spinSpeedFactor showInTenThousands",
        "QorSlotsController: call SetReel StartReelSpin StopReelSpin; rw rowCount colCount spinSpeed spinLastTime symbolWidth symbolSizePlusMargin",
        "QorSlotsReel: call InitData ResetBoard SetShowReel Spin StopSpin SymbolShiftDown GetSpeed GetDampingPos Completed; rw controller speed symbolPos slotsCells inSpin inStop inDamping stopStep initialised shiftDistance spinLastTime dampingLastTime showReel showImgIdx results col row dampingStart",
        "QorSlotsCell: call GetLogicPos; rw slotReel row col symbolName longPicCell parentSymbolName; r isResult",
        "Theme2SlotsReel: rw reelType posVal",
        "QorSlotsSpeed: call GetSpeedCurveFactor GetDampingCurveFactor",
        "WheelSpeed: call GetSpeedCurveFactor GetDampingCurveFactor; rw speedCurve dampingCurve",
        "SaBongControl: call ResetGame InitCockData PlayBattleEnterAnim InitAttackList StartBattle GameOver Show Exit; rw OnBattbleEnd isMute; sr Instance; r IsBattleRunning",
        "QorLineItem: call DrawLine BeginTweenAlpha",
        "ThreeDCameraController: call SetToColorGameScene SetToDropBallScene",

        // The UI toolkit: rects, widgets, panels, the root, sprites, textures, maths, tweens, text and input.
        "UIRect: call Invalidate UpdateAnchors SetAnchor ResetAnchors ResetAndUpdateAnchors SetRect; rw leftAnchor rightAnchor bottomAnchor topAnchor updateAnchors alpha; r finalAlpha cachedGameObject parent root localCorners worldCorners",
        "UIRect.AnchorPoint: call New Set SetHorizontal; rw target relative absolute rect targetCam",
        "UIWidget: call SetDimensions Invalidate SetRect SetDirty MarkAsChanged UpdateVisibility UpdateTransform UpdateGeometry WriteToBuffers MakePixelPerfect OnFill; rw onRenderQueueChanged aspectRatio panel width height color alpha pivot rawPivot depth useAltShader border; r mainTexture pivotOffset isVisible raycastDepth localCorners worldCorners localCenter worldCenter hasTable minWidth minHeight",
        "UIPanel: call Invalidate SetRect IsVisible Refresh GetViewSize Find ConstrainTargetToBounds; rw alpha depth sortingOrder sortingLayerName clipping clipOffset clipTexture baseClipRegion clipSoftness showInPanelTool generateNormals generateUV2 widgetsAreStatic cullWhileDragging alwaysOnScreen anchorOffset softBorderPadding renderQueue startingRenderQueue useSortingOrder onGeometryUpdated onCreateMaterial onCreateDrawCall onClipMove; sr list nextUnusedDepth; r canBeAnchored width height isUsedForUI drawCallOffset parentPanel clipCount hasClipping hasCumulativeClipping finalClipRegion localCorners worldCorners",
        "UIRoot: call Broadcast GetPixelSizeAdjustment; sr list; rw scalingStyle manualWidth manualHeight minimumHeight maximumHeight fitWidth fitHeight adjustByDPI shrinkPortraitUI; r constraint activeScaling activeHeight pixelSizeAdjustment",
        "UIBasicSprite: rw leftType rightType bottomType topType centerType tileInset tileOffset type flip fillDirection fillAmount invert; r minWidth minHeight; call HasBorder IsPremultipliedAlpha GetPixelSize",
        "UISprite: call GetAtlasSprite MakePixelPerfect HasValidSprite; rw atlas fixedAspect spriteName gradientTop gradientBottom; r mainTexture",
        "UITexture: rw mainTexture fixedAspect",
        "TarnMath: call CalculateRelativeWidgetBounds GetPivotOffset",
        "UITweener: call ResetToBeginning Finish Play PlayForward PlayReverse Toggle Sample SetOnFinished AddOnFinished RemoveOnFinished SetStartToCurrentValue SetEndToCurrentValue; rw method style animationCurve ignoreTimeScale delay duration steeperCurves tweenGroup useFixedUpdate onFinished eventReceiver callWhenFinished timeScale tweenFactor; r amountPerDelta direction; srw current",
        "TweenAlpha: call Begin; rw from to value",
        "TweenPosition: call Begin",
        "TweenRotation: call Begin",
        "TweenScale: call Begin",
        "TypewriterEffect: call ResetToBeginning Finish; r isActive; srw current; rw charsPerSecond fadeInTime delayOnPeriod delayOnNewLine scrollView keepFullDimensions onFinished",
        "UILabel: call MarkAsChanged ProcessText MakePixelPerfect OnFill; rw text fontSize alignment applyGradient gradientTop gradientBottom spacingX spacingY overflowWidth overflowHeight supportEncoding overflowMethod maxLineCount effectStyle effectColor outlineColor shadowColor effectDistance mCustomOutLine mCustomShadow mCustomEffectDistance; r processedText printedSize localSize localCorners",
        "UIInput: call Set UpdateLabel RemoveFocus SetInputType; srw current selection; rw label characterLimit defaultText value",

        // The event camera, buttons, toggles, bars, drags, scroll views and grids.
        "UICamera: rw allowMultiTouch submitKey1 cancelKey0 cancelKey1; srw currentCamera currentTouch onClick hoverTarget; call GetMainCamera",
        "UICamera.MouseOrTouch: call New; rw position dragTotal previousObject; r pressDuration",
        "UIButtonColor: call ResetDefaultColor CacheDefaultColor SetState UpdateColor; rw tweenTarget hover pressed disabledColor duration buttonState restColor interactable",
        "UIButton: call SetState; srw current; rw dragHighlight hoverSprite pressedSprite disabledSprite hoverSprite2D pressedSprite2D disabledSprite2D pixelSnap onClick interactable idleSprite idleSprite2D",
        "UIButtonOffset: rw tweenTarget hover pressed duration",
        "UIToggle: call GetActiveToggle Set; srw current; rw group startsActive value",
        "UIToggledObjects: rw activate deactivate",
        "UIProgressBar: call Set ForceUpdate; srw current; rw onDragFinished thumb numberOfSteps onChange value barAlpha fillWidget backWidget fill",
        "UISlider: call DragVaild; r colliderActive",
        "UIDragScrollView: rw scrollView",
        "UIScrollView: call HaveHide RestrictWithinBounds DisableSpring EnabelSpring SetDragAmount InvalidateBounds ResetPosition OnScrollBar MoveRelative SetShouldMove; rw movement dragEffect restrictWithinPanel constrainOnDrag disableDragIfFits smoothDragStart iOSDragEmulation scrollWheelFactor momentumAmount dampenStrength horizontalScrollBar verticalScrollBar showScrollBars customMovement contentPivot onDragStarted onDragFinished onMomentumMove onStoppedMoving onContentGoToEnd onSpringDirection onMoving centerOnChild currentMomentum; sr list; r panel isDragging bounds canMoveHorizontally canMoveVertically shouldMoveHorizontally shouldMoveVertically",
        "SpringPanel: call Begin Stop; sr current; rw target strength onFinished",
        "UICenterOnChild: call Recenter CenterOn; rw springStrength onCenter; r centeredObject",
        "UIGrid: call Reposition; rw repositionNow arrangement pivot maxPerLine cellWidth cellHeight onReposition animateSmoothly hideInactive keepWithinPanel",
        "UITable: call Reposition; rw repositionNow columns direction sorting pivot cellAlignment padding onReposition hideInactive keepWithinPanel",
        "UIWrapContent: rw itemSize cullContent minIndex maxIndex hideInactive onInitializeItem",
        "TarnDragItemForLua: rw onDragStartEvent onPressEvent onDragDropMoveEvent onDragEndEvent onDragDropReleaseEvent onDragClick",
        "UIGridCircular: call GetChildList GetChild GetIndex AddChild RemoveChild Reposition SetRepositionNow; rw onReposition cellDirection cellPivot startDegree cellDegree cellRadius hideInactive repositionNow",

        // The UI roots, the utilities and event bridge, languages, the effect grade and the small behaviours.
        "UIRoots: call New ClosePanel GetClientObject GetMainRoot GetSecondaryRoot GetExtraRoot1 GetExtraRoot2 GetUICameraRoot GetLoadedRootObject",
        "UITools: call AddSpineAnim AddTarnDepth ChangePanelDepth CloneSceneObject FindComponentByPath GetChildObject GetPanelList GetSceneObject GetSceneObjectPath GetSpineAnimName GridCurve_Reposition PlaySpineAnim SetAlphaVal SetComponentEnable SetLandscapeViewParticleAlignment SetLocalPosition SetLocalPosition2 SetLocalPositionByObject SetMeshRenderQueue SetParent SetParentNoReset SetParticleStartColor SetPosition SetPosition2 SetPositionByObject SetRootDark SetRootGrey SetRootNorFixed SetRootNorFromGrey SetRootNormal SetRotation SetRotation3 SetScale SetScale2 SetScaleByObject SetSceneObjectLayer SetSceneObjectName SetSortingOrder SetUIWidgetSize SetWidgetDepth SetupLetterboxCamera ShowHide SpineAnimTime StopSpineAnim AddEvtArg DelEvtArg PlayCalyxGroupAnim GetCalyxTweenTime",
        "LanguageManager: call ApplyLanguageToObject GetPlayerLanguageShort GetSystemLanguageShort GetSupportLanguage GetCommonLanguage ReadLanguageLabelInfo FindLableInfoByPath GetCSLocalizableText",
        "UIEffectGradeMgr: call Init RefreshTier SetEditorTierOverride MeetsTier Apply GetTier GetScore; sr Tier",
        "DateTexts: call TimeStamp2ShortDate TimeStamp2YMD GetMonthNames",
        "QorTestFollow: rw Target Offset",
        "GridCurve: call Reposition",
        "QorScrollViewAnimController: call Reset; rw animDuration animGap isTweenAlpha isTweenPos",
        "QorScrollViewItemAnim: call Reset IsVisible Play SetOptions",
        "WWWFileUtil: call New DownloadText DownloadTexture DownloadDisplayTexture DownloadMP4 SetTextureFromCache SetTextureFromCacheAsync RemoveDownloadRoutine; sr Instance",
        "QorModifyRenderClipR: rw centerY",
        "QorFrameAnimPlayer: call Play; rw AnimationName StartDelay ConfigText onFinish IsAutoPlay",
        "QorZhaDanCtr: call PlayBomb",
        "QorZelBlurEffect1: call IsBlurActive SetBlurActive; rw iterations",
        "QorCrashLiner: call AddListPoint ClearLinerData",
        "QorGuideMask: call ShowMask ResetMask",
        "QorParticle2Target: call Play SetTarget",
        "ChangeTexturePixel: call SetCom GetModifiRatio RestorePic SetCanChange; rw Radius",
        "AnimationUtil: call SetAnimationSpeed",
        "QorTimeScaleIndependentUpdate: call TimeScaleIndependentWaitForSeconds; rw pauseWhenGameIsPaused realDeltaTime",
        "QorTimeScaleIndependentAnimation: call Play PlayReverse RePlay RePlayReverse Stop; rw playOnStart",

        // The views and effects.
        "GUIDebugManager: call AddLog ShowDebugWindow; sr Instance Exists",
        "QorTipsManager: sr Instance Exists",
        "QorTargetTrace: call Trace; rw startSpeed aSpeed minNotifyDis minDestroyDis minAngleFactor heightFactor onFinish",

        // The collector, the error reporter and the profiler capture.
        "PymCollecterMgr: call Init SetReportInterval ReportNow SetMemorySampleInterval SetMemoryCollectEnabled SetHotfixVersion GetBrindleSdkVersion SetCustomData SetSceneID ShutDown Pause Resume SetUid GetRiskSnapshotJson ForceRefreshRiskSnapshot GetDeviceInfo SetLagThreshold StartSnapshot EndSnapshot SetPingUrl GetUsedMemoryMB GetAvailableMemoryPercent GetUsedMemoryPercent GetAvailableStorageMB GetAvailableStorageKB GetTotalStorageMB GetThermalStatusString EnableQuickDebug SetQuickDebugHookCapacity DisableQuickDebug SetQuickDebugInterval SetQuickDebugScreenshot SetQuickDebugPathDepth SetTrackingEventForwardEnabled AppendTrackingEventJson; sr IsInited IsPaused AppId ReportPath PymExtremeOverviewEnabled PingUrl Uid IsQuickDebugEnabled QuickDebugHookCapacityDefault QuickDebugHookCapacityMin QuickDebugHookCapacityMax",
        "PymCollecterComponent: call FrameStep ResetReportClock",
        "PymReporter: call Init SetUid SetReportInterval ResetLastErrorReportState IsLastErrorReportSuccess",
        "PymProfilerLifecycleCapture: call Start Stop; sr DefaultSegmentSec FirstSegmentIndex IsRunning RunId NextSegmentIndex CompletedSegmentCount; sev Stopped",

        // The platform bridges and kits.
        "QorSDKMgr: call RegisterOperateType RemoveOperateType AndroidNotifyHandle; sr Instance",
        "DeviceServices: call New AddBatteryChangeListen RemoveBattleListen GetContact OpenPhoneMessage Vibrate GetSystemInfo CopyToClipboard GetTextFromClipboard IsNotifyEnabled IsRooted Jump2Notification HasAndroidPermission PermissionRequest IsGpsEnable OpenGPS OpenSysSetting OpenAppDetailsSetting GetIDFA GetUUID GetFreeDiskSpace",
        "SDKUtils: call InitSDK Login Logout ExitGame ShareBySystem ShareToApp CustomShare Contact GotoScorePage GetProductDetail IsInstalled RequestGameSupportTicket",
        "NativeToolkit: call SetEyeProtectionMode AddImageToGalleryV2 SaveScreenshot SaveCameraScreenshot SaveImage PickImage TakeCameraShot GetCountryCode GetLanguageCode GameInfoInit GetAPILevel OpenURL GetSafeArea; sr Instance",
        "GpsLocationServer: call Initialize StartGPS StopGPS StartGPSCoroutine NotifyLocationFailed; rw gps_info; sr Instance Exists",
        "AppleToolkit: call New IsSupportSignIn Login; sr Instance",
        "GoogleSignInBridge: call New GoogleLogin GoogleLogout",
        "StoreBillingBridge: call New IAPInit IAPList PurchaseClicked IAPPay ConfirmPendingPurchase IAPVivoPay ConsumeProduct QueryPurchases RefreshLocalPurchases; sr Instance",
        "HuaweiIAPManager: call IAPInit IAPPay ConsumeProduct QueryPurchases RefreshLocalPurchases Login InitHuaweiSDK; sr Instance",
        "QrCodeTools: call New CreateTexture2D CreateSprite IsBorderArea IsIconArea; sr Instance; rw CharacterSet BorderWidth BorderColor",
        "AdMediationToolKit: call New Init TryResumeInitAfterForeground Uninit AddAutoLoadRewardAdPlacementID HasAdReady EntryScenario ShowRewardedVideo AddAutoLoadInterstitialAdPlacementID HasInterstitialAdReady ShowInterstitialAd",
        "AttributionTracker: call New GetInstance Init RecordEvent AttributionChangedDelegate OnDeferredDeeplink GetAttribution SetAdjustDeepLink GetAdjustDeepLink GetGoogleAdID GetIdfa GetIdfv; sr Instance",
        "FBToolKit: call FacebookInit FacebookActivateApp InitFacebookShare FacebookLogin FacebookRefreshAccessToken FacebookFeedShare FacebookPostToWall FacebookUploadImage FacebookShareWithFriends FacebookGetProfilePic FacebookGetUserDetails FacebookLogout FacebookLogPurchase FacebookLogAppEvent LogCompleteRegistrationEvent FacebookInviteApp FacebookAppLink FacebookDeferredAppLinkData FacebookDelAppRequest FacebookImageShare FacebookLocalImageShare FacebookVideoShare FacebookTextShare SetFacebookAdvertiserTracking; sr Instance",
        "PushMessageUtil: sr Instance; rw push_config PushToken; call EquipmentPost SubscribeTopic GetToUpperCountry",
        "AnalyticsUtils: call New AnalyticsLoginEvent AnalyticsSignUpEvent LogEvent AnalyticsCharge SetUserId; sr Instance",
        "CalyxReviewManager: call GetInstance OpenReview Equals",

        // The voice recorder and its controller base.
        "MicrophoneManager: call Instance TryStartRecording CancelRecording FinishRecording Decode SetMicphoneRecordingMode SetMaxRecordingTime RecordeStartTime CalcEndTime; rw DebugAudio Mute; r IsLocal InputDevice Player; srw EncoderQuality EncoderVbr",
        "VoiceMessageData: call New; rw Seconds Data",

        // The block-puzzle game.
        "BlockPuzzleGameManager: sr instance; call Setup SetGameMode GetGameMode SetLevel NextLevel HasMoreLevels GetLevel OpenGame OpenMap MainMenu RestartLevel SetTutorialMode IsTutorialMode SetTutorialCompleted GetLastBackgroundIndex SetLastBackgroundIndex UnlockLevel SendResultToLua WatchAdsFinish RemoveAds; rw debugSettings GameSettings levelNum canWatchAds maxClassicScore maxTimedScore",
    ];

    /// <summary>One row per member: the class's global name, the member and how it is offered.</summary>
    public static TheoryData<string, string, string> Members()
    {
        // Each surface string is taken apart in three steps: class before the colon, groups
        // between semicolons, then words between spaces. For example, "DebugSettings: srw
        // DebugMode; sr AppFolderName DataDirectory" becomes three rows: (DebugSettings,
        // DebugMode, srw), (DebugSettings, AppFolderName, sr) and (DebugSettings, DataDirectory,
        // sr).
        var rows = new TheoryData<string, string, string>();
        foreach (var surface in surfaces)
        {
            // The first colon ends the class name, and dots before it stay part of the name, as in
            // "UIRect.AnchorPoint". An entry without a colon gives -1 here, and the slice on the
            // next line throws, so the theory gets no rows at all rather than a silently shortened
            // list.
            int colon = surface.IndexOf(':');
            string cls = surface[..colon];
            // Trimming together with removing empty entries lets an entry end in a semicolon or
            // carry extra spaces around one. It also guarantees that each group holds at least one
            // word, which the use of words[0] below relies on.
            foreach (var group in surface[(colon + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var words = group.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // The first word of a group is the access code and applies to the words after it,
                // so one class can offer members in several ways. A group that holds nothing but
                // its code adds no row. The codes are not checked here; an unknown one is only
                // caught when its row runs.
                foreach (var member in words.Skip(1)) rows.Add(cls, member, words[0]);
            }
        }
        return rows;
    }

    /// <summary>
    /// Field initialisers run in the order they are written, so the engine exists before the Lua
    /// state and before the constructor body installs any binding. Keep this order: the scripts and
    /// Make work with scene objects, which belong to the engine.
    /// </summary>
    private readonly TestEngine engine = new();
    private readonly LuaState lua = new();

    public ScriptAccessTests()
    {
        // Script log output is dropped, so the many rows do not flood the test results. Failures
        // do not depend on this log, because the scripts run with ScriptErrorMode.Raise and report
        // through exceptions. The handler is set before Install so that it is already in place
        // while the bindings are registered.
        lua.Log = (_, _) => { };
        // This puts the host classes into the state as globals. The generated chunks look classes
        // up by those global names, so without this step every row would stop at its "no class"
        // assertion.
        lua.Install(HostBindings.All);
    }

    public void Dispose()
    {
        // Teardown runs in the reverse order of construction. The Lua state can still hold scene
        // objects and script callbacks from the test, so it goes first, while the engine that
        // those objects belong to is still there.
        lua.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Builds one Lua chunk for one row and runs it; a row passes when the chunk ends without an
    /// error. The codes call, ev, sev and has only look at what the name yields: a function, a
    /// table with an Add entry, or anything but nil. Methods are never invoked by these rows, so
    /// members such as Quit or DeleteAll can be listed without taking effect. The codes r, rw, sr
    /// and srw really read the member and then assign the value just read, which keeps the write
    /// close to neutral.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void TheMemberIsReachedFromAScript(string cls, string member, string access)
    {
        // Only these three codes use obj in their chunk, so only they need an instance. The call
        // code does not, even for methods of an object, because it looks the function up on the
        // class table. That allows call and static rows for classes that Make could not build,
        // such as static ones.
        if (access is "r" or "rw" or "ev") lua.SetGlobal("obj", Make(cls));
        // For r, the read stands outside pcall, so a failing read fails the row; a refused write
        // is accepted unless its text contains "has no member", which means the name is unknown
        // rather than read-only. For sr and srw, a name the binding does not handle may be stored
        // by the assignment as a plain entry in the class table. The rawget detects that entry,
        // rawset removes it again, and the assertion then fails. A refused write passes for sr but
        // fails for srw. In rw, a failure on either side raises directly.
        string check = access switch
        {
            "call" => $"assert(type(C.{member}) == 'function', 'no function {member}')",
            "r" => $"""
                local v = obj.{member}
                local ok, e = pcall(function() obj.{member} = v end)
                assert(ok or not tostring(e):find('has no member', 1, true), e)
                """,
            "rw" => $"obj.{member} = obj.{member}",
            "sr" or "srw" => $"""
                local v = C.{member}
                local ok, e = pcall(function() C.{member} = v end)
                local unbound = rawget(C, '{member}') ~= nil
                rawset(C, '{member}', nil)
                assert(not unbound, 'no static {member}')
                assert(ok or '{access}' == 'sr', e)
                """,
            "ev" => $"assert(type(obj.{member}) == 'table' and obj.{member}.Add, 'no event {member}')",
            "sev" => $"assert(type(C.{member}) == 'table' and C.{member}.Add, 'no event {member}')",
            "has" => $"assert(C.{member} ~= nil, 'no member {member}')",
            _ => throw new ArgumentException("unknown access " + access),
        };
        // A dotted name such as UIRect.AnchorPoint is valid Lua here and is resolved as a field of
        // the outer class. The class is asserted before the member check, so a missing class is
        // reported as such and not as an indexing error. Raise turns a Lua error into an exception
        // that fails the row, and the chunk name, for example "AppData.ChannelData", tells which
        // member it was.
        lua.DoString($"local C = {cls}\nassert(C, 'no class {cls}')\n{check}", cls + "." + member, ScriptErrorMode.Raise);
    }

    /// <summary>
    /// Goes further than the rows above, which only test that members can be reached: here a script
    /// calls singleton methods, assigns a function to a delegate field and steps a component, and
    /// the C# side checks the effects.
    /// </summary>
    [Fact]
    public void TheSingletonsDelegateFieldsAndComponentStepsWorkFromAScript()
    {
        // Both components are created in C# and handed to Lua as globals, so the test keeps typed
        // references. It needs them afterwards to fire onFinish itself and to read frameCount. The
        // collector is passed as its GameObject, so that the script has to find the component by
        // name through GetComponent.
        var trace = new GameObject("Trace").AddComponent<Client.UI.Views.QorTargetTrace>();
        var collector = new GameObject("Collector").AddComponent<Pym.PymCollecterComponent>();
        lua.SetGlobal("trace", trace);
        lua.SetGlobal("collectorObject", collector.GameObject);
        // The script leaves its findings in globals because C# reads them back with GetGlobal. The
        // function rawequal ignores any equality metamethod, so sameTracker is true only if
        // Instance and GetInstance hand Lua the very same value, not two wrappers that merely
        // compare equal. The variable arrived starts at -1, so the 1 passed later cannot be
        // mistaken for the starting value.
        lua.DoString("""
            GUIDebugManager.Instance:AddLog("from a script", 2)
            debugExists = GUIDebugManager.Exists
            sameTracker = rawequal(AttributionTracker.Instance, AttributionTracker.GetInstance())
            arrived = -1
            trace.onFinish = function(value) arrived = value end
            local component = collectorObject:GetComponent("PymCollecterComponent")
            component:ResetReportClock()
            component:FrameStep()
            """, "reach", ScriptErrorMode.Raise);
        // AddLog appends, so the newest message is the last element. Reading from the end keeps
        // the assertion valid if the log already held other messages.
        Assert.Equal("from a script", Client.UI.Views.GUIDebugManager.Instance.mLogs[^1].Message);
        Assert.True(lua.GetGlobal<bool>("debugExists"));
        Assert.True(lua.GetGlobal<bool>("sameTracker"));
        // The script only assigned the function; nothing has called it yet. Invoking the delegate
        // from C# runs the Lua closure, which writes 1 into the global read on the next line. This
        // shows that the function was converted to the delegate type and still works after the
        // chunk that created it has returned.
        trace.onFinish!(1);
        Assert.Equal(1, lua.GetGlobal<int>("arrived"));
        // The single FrameStep call in the script must be the only step counted. A value of 0
        // would mean that the call did not reach this component, and a value above 1 that
        // something else stepped it too.
        Assert.Equal(1, collector.frameCount);
    }

    /// <summary>
    /// Builds the nesting from the inside out: an InfoItem in an InfoListItem, that in a
    /// ResultData, and that in a ResultInfo. Each level is assigned as a Lua table with one
    /// element, so the test also covers the conversion of script tables to the collection types of
    /// these fields.
    /// </summary>
    [Fact]
    public void AScriptBuildsTheOlderColourCubeRecords()
    {
        // Rotation is written through without being assigned first, so InfoItem.New must already
        // supply a rotation object, or the script would fail on a nil value. The last lines load
        // the JSON into a second, empty ResultInfo and serialise it again.
        lua.DoString("""
            local item = InfoItem.New()
            item.AddForce = 7
            item.Rotation.w = 1
            local throws = InfoListItem.New()
            throws.InfoItems = { item }
            local result = ResultData.New()
            result.Color1 = "red"
            result.InfoList = { throws }
            local info = ResultInfo.New()
            info.ResultData = { result }
            json = info:ToJson()
            local back = ResultInfo.New()
            back:FromJson(json)
            same = back:ToJson() == json
            """, "records", ScriptErrorMode.Raise);
        // Only two fragments of the text are checked, one from the outer record and one from the
        // innermost, which shows that both ends of the nesting were written. Field order and the
        // remaining fields are left open, but the fragment with 7 does fix the number format: no
        // space after the colon and no decimal part.
        string json = lua.GetGlobal<string>("json");
        Assert.Contains("\"red\"", json);
        Assert.Contains("\"AddForce\":7", json);
        // The comparison is on text: equal strings mean that FromJson restored everything that
        // ToJson writes out for this record, including the nested lists.
        Assert.True(lua.GetGlobal<bool>("same"));
    }

    /// <summary>
    /// Covers two kinds of refusal. Assigning an unknown name on an object gives the binding's own
    /// "has no member" error, the same words that the read check in TheMemberIsReachedFromAScript
    /// searches for, so a changed wording must be changed in both places. The member startSpeed is
    /// offered on the object only, so on the class table it reads as nil, and calling it gives
    /// Lua's standard error.
    /// </summary>
    [Theory]
    [InlineData("GUIDebugManager.Instance.NoSuchMember = 1", "GUIDebugManager has no member 'NoSuchMember' to set")]
    [InlineData("QorTargetTrace.startSpeed()", "attempt to call field 'startSpeed' (a nil value)")]
    [InlineData("LuckyPlinkoBallManager.Instance.hitResultType = 1", "LuckyPlinkoBallManager has no member 'hitResultType' to set")]
    public void AMemberNoDescriptionOffersIsRefusedWithTheBindingsError(string code, string message)
    {
        // Assert.Throws accepts exactly ScriptException, not a subclass or another type. The
        // message is then searched rather than compared as a whole, which leaves room for a chunk
        // name or position around the expected words.
        var e = Assert.Throws<ScriptException>(() => lua.DoString(code, "refused", ScriptErrorMode.Raise));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// An object of the class (of its first concrete subclass for an abstract one): a component on a new scene
    /// object, or a new instance (from its values for a class without an empty constructor). A nested class's global name is "Outer.Inner"; the host's own class wins over a
    /// game's class of the same name.
    /// </summary>
    private static object Make(string cls)
    {
        // For "UIRect.AnchorPoint", the last part is the type to find and the part before it must
        // be the name of its declaring type. A plain name has one part, and its declaring type is
        // not checked.
        var names = cls.Split('.');
        var types = typeof(HostBindings).Assembly.GetTypes();
        // IsPublic is false for nested types, hence the extra IsNestedPublic. The sort key is 0
        // for namespaces starting with "Client" and 1 for others, including types without a
        // namespace; the sort is stable, so equal keys keep the order of the assembly. If nothing
        // matches, First throws and the row fails.
        var type = types
            .Where(t => t.Name == names[^1] && (t.IsPublic || t.IsNestedPublic) && (names.Length == 1 || t.DeclaringType?.Name == names[^2]))
            .OrderBy(t => t.Namespace?.StartsWith("Client", StringComparison.Ordinal) == true ? 0 : 1)
            .First();
        // Sorting by full name with ordinal comparison makes the same subclass come first on every
        // run and in every culture. Reflection also reports a static class as abstract, and since
        // it can have no subclass, First throws for it. Members of static classes therefore need
        // the codes call, sr, srw, has or sev, which do not come through here.
        if (type.IsAbstract)
            type = types.Where(t => t.IsSubclassOf(type) && !t.IsAbstract && t.IsPublic).OrderBy(t => t.FullName, StringComparer.Ordinal).First();
        // A component needs a scene object to live on, so it is added to a new GameObject instead
        // of being constructed directly. This check must come before the constructor lookup below,
        // which would otherwise build the component without an owner.
        if (type.IsSubclassOf(typeof(Component))) return new GameObject(cls).AddComponent(type);
        // Non-public constructors count as well, so a class whose empty constructor is private or
        // protected skips this branch and is made by the last line. Only types with no
        // parameterless constructor at all enter it.
        if (type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            // A record made only from its values: the shortest constructor, with zeros and empty arrays.
            var made = type.GetConstructors().OrderBy(c => c.GetParameters().Length).First();
            // Each parameter gets a neutral value by its type: an empty array for an array, the
            // zero value for a value type, and null for other reference types, strings included.
            // Parameters (int[], float, string) would receive an empty int array, 0 and null.
            // Arrays are tested first because they are reference types too and would otherwise
            // become null.
            var values = made.GetParameters().Select(p => p.ParameterType.IsArray ? Array.CreateInstance(p.ParameterType.GetElementType()!, 0)
                : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
            return made.Invoke(values);
        }
        // The flag nonPublic must stay in step with the binding flags of the lookup above: that
        // lookup lets private empty constructors through, and without the flag creating such a
        // class would throw.
        return Activator.CreateInstance(type, nonPublic: true)!;
    }
}
