using Client.Shell;

namespace Client.Native;

/// <summary>
/// The texts of the native-result channel: the member that names a message's event, then the event names,
/// shared with the platform side and the scripts.
/// </summary>
public static class SdkEventKeys
{
    /// <summary>The member of a channel message whose value names its event.</summary>
    public static readonly string EventKey = NativeModule.EventKey;

    /// <summary>The store's initialisation result.</summary>
    public static readonly string StoreInitEvent = "store_init";

    /// <summary>Purchases restored by the store.</summary>
    public static readonly string StoreRestoreEvent = "store_restore";

    /// <summary>A purchase result.</summary>
    public static readonly string StorePurchaseEvent = "store_purchase";

    /// <summary>A screenshot file was written.</summary>
    public static readonly string ScreenshotSavedEvent = "screenshot_saved";

    /// <summary>An image file was written.</summary>
    public static readonly string ImageSavedEvent = "image_saved";

    /// <summary>A picked gallery image or camera photo, as a texture.</summary>
    public static readonly string ImagePickedEvent = "image_picked";

    /// <summary>The platform SDK's login result.</summary>
    public static readonly string SdkLoginEvent = "sdk_login";

    /// <summary>The platform SDK's logout result.</summary>
    public static readonly string SdkLogoutEvent = "sdk_logout";

    /// <summary>The platform SDK's payment result.</summary>
    public static readonly string SdkPayEvent = "sdk_pay";

    /// <summary>The platform SDK's initialisation result.</summary>
    public static readonly string SdkInitEvent = "sdk_init";

    /// <summary>The social SDK asks to hide or show the game.</summary>
    public static readonly string SocialHideGameEvent = "social_hide_game";

    /// <summary>The social SDK's login result.</summary>
    public static readonly string SocialLoginEvent = "social_login";

    /// <summary>The social SDK refreshed its token.</summary>
    public static readonly string SocialTokenRefreshEvent = "social_token_refresh";

    /// <summary>A post to the social wall finished.</summary>
    public static readonly string SocialPostToWallEvent = "social_post_to_wall";

    /// <summary>A feed share finished.</summary>
    public static readonly string SocialFeedShareEvent = "social_feed_share";

    /// <summary>An image upload finished.</summary>
    public static readonly string SocialImageUploadEvent = "social_image_upload";

    /// <summary>An app request finished.</summary>
    public static readonly string SocialAppRequestEvent = "social_app_request";

    /// <summary>The social profile picture arrived.</summary>
    public static readonly string SocialProfilePictureEvent = "social_profile_picture";

    /// <summary>The social user's details arrived.</summary>
    public static readonly string SocialUserDetailsEvent = "social_user_details";

    /// <summary>An invitation finished.</summary>
    public static readonly string SocialInviteEvent = "social_invite";

    /// <summary>The social app link arrived.</summary>
    public static readonly string SocialAppLinkEvent = "social_app_link";

    /// <summary>The deferred social app link arrived.</summary>
    public static readonly string SocialDeferredAppLinkEvent = "social_deferred_app_link";

    /// <summary>An app request was deleted.</summary>
    public static readonly string SocialDeleteRequestEvent = "social_delete_request";

    /// <summary>A system share finished.</summary>
    public static readonly string ShareResultEvent = "share_result";

    /// <summary>A contact returned by the platform.</summary>
    public static readonly string ContactResultEvent = "contact_result";

    /// <summary>The customer-service page closed.</summary>
    public static readonly string CustomerServiceEvent = "customer_service";

    /// <summary>The store's score page may be shown.</summary>
    public static readonly string ScorePageEvent = "score_page";

    /// <summary>The platform store plug-in's start-up result.</summary>
    public static readonly string BillingInitEvent = "billing_init";

    /// <summary>The platform store plug-in's purchase result.</summary>
    public static readonly string BillingPurchaseEvent = "billing_purchase";

    /// <summary>The platform store plug-in consumed a purchase.</summary>
    public static readonly string BillingConsumeEvent = "billing_consume";

    /// <summary>The platform store plug-in's purchase query.</summary>
    public static readonly string BillingQueryEvent = "billing_query";

    /// <summary>The platform store plug-in refreshed its products.</summary>
    public static readonly string BillingRefreshEvent = "billing_refresh";

    /// <summary>The second store plug-in's start-up result.</summary>
    public static readonly string SecondStoreInitEvent = "second_store_init";

    /// <summary>The second store plug-in's purchase result.</summary>
    public static readonly string SecondStorePurchaseEvent = "second_store_purchase";

    /// <summary>The second store plug-in consumed a purchase.</summary>
    public static readonly string SecondStoreConsumeEvent = "second_store_consume";

    /// <summary>The second store plug-in's purchase query.</summary>
    public static readonly string SecondStoreQueryEvent = "second_store_query";

    /// <summary>The second store's login result.</summary>
    public static readonly string SecondStoreLoginEvent = "second_store_login";

    /// <summary>The second store plug-in refreshed its products.</summary>
    public static readonly string SecondStoreRefreshEvent = "second_store_refresh";

    /// <summary>The platform SDK's floating button was used.</summary>
    public static readonly string FloatButtonEvent = "float_button";

    /// <summary>The platform SDK asks to leave the game.</summary>
    public static readonly string ExitGameEvent = "exit_game";

    /// <summary>The platform SDK took the extended player data.</summary>
    public static readonly string ExtendDataEvent = "extend_data";

    /// <summary>Writing an image file failed.</summary>
    public static readonly string ImageWriteFailedEvent = "image_write_failed";

    /// <summary>The sign-in-with-Apple result.</summary>
    public static readonly string AppleSignInEvent = "apple_sign_in";

    /// <summary>The Google sign-in result.</summary>
    public static readonly string GoogleSignInEvent = "google_sign_in";

    /// <summary>The battery level or charging state changed.</summary>
    public static readonly string BatteryChangedEvent = "battery_changed";

    /// <summary>One asset file could not be downloaded.</summary>
    public static readonly string AssetDownloadFailedEvent = "asset_download_failed";

    /// <summary>A deep link opened the app.</summary>
    public static readonly string DeepLinkEvent = "deep_link";

    /// <summary>A notice of the version manager.</summary>
    public static readonly string VersionNoticeEvent = "asset_group_status";

    /// <summary>The attribution data changed.</summary>
    public static readonly string AttributionChangedEvent = "attribution_changed";

    /// <summary>A push message arrived.</summary>
    public static readonly string PushMessageEvent = "push_message";

    /// <summary>A texture change finished, such as new pixels scratched off a scratch card.</summary>
    public static readonly string TextureChangedEvent = "texture_changed";

    /// <summary>The device's network changed.</summary>
    public static readonly string NetworkChangedEvent = "network_changed";

    /// <summary>A block-puzzle result, with the mode and the value.</summary>
    public static readonly string BlockPuzzleResult = "show_ad_request";

    /// <summary>A block-puzzle level was won whose type has no win popup.</summary>
    public static readonly string BlockPuzzleLevelWon = "level_state";

    /// <summary>A block-puzzle popup's close button was pressed.</summary>
    public static readonly string BlockPuzzlePopupClosed = "popup_action";

    /// <summary>The block puzzle asks for an advert to continue, with the mode.</summary>
    public static readonly string BlockPuzzleContinueAd = "pre_fail_prompt";
}

/// <summary>The result texts of the location service and the store purchase listener, and the common default text.</summary>
public static class SdkResults
{
    /// <summary>What a string holds that has no value of its own.</summary>
    public const string DefaultText = "";

    /// <summary>The member that carries a result status.</summary>
    public const string ResultMember = "result";

    public const string ResultSuccess = "success";

    /// <summary>A location failure or a purchase the user cancelled; also the reason of a failed location service.</summary>
    public const string ResultFail = "fail";

    /// <summary>A failed store start-up or purchase; also the reason of a location time-out or a refused location permission.</summary>
    public const string ResultError = "error";
}
