namespace Pym;

public static partial class PymTexts
{
    /// <summary>
    /// Texts of the device tier and the risk signals. The evidence vocabulary is shared by the platform's detector
    /// and the collector's own heuristics: both write and read these tags. No tag occurs inside another.
    /// </summary>
    public static class Risk
    {
        // Evidence vocabulary.
        public const string NoneMarker = "NONE";
        public const string EvidenceSeparator = ";";
        public const string FieldDelimiter = "|";
        public const string PlatformGpuTag = "PGPU";

        /// <summary>Followed by the GL renderer text; exactly three characters.</summary>
        public const string GlRendererTag = "GL=";
        public const string DevicePropertyTag = "PROPS";
        public const string ProcessorTag = "PCPU";
        public const string HypervisorTag = "HYPERVISOR";
        public const string ContainerTag = "CONTAINER";
        public const string HostGpuTag = "HOST_GPU";
        public const string HostDeviceTag = "HOST_DEVICE";
        public const string HostProcessorTag = "HOST_CPU";
        public const string BehaviourTag = "MOTION_RISK";

        /// <summary>The detector judged the motion readings of a real device: the behaviour score is discounted.</summary>
        public const string BehaviourDiscountMarker = "MOTION_LIVE";

        /// <summary>Each alone is strong evidence of an emulator.</summary>
        public static readonly string[] StrongMarkers =
        [
            DevicePropertyTag, ProcessorTag, HypervisorTag, ContainerTag, "QEMU_PROP", "GOLDFISH", "RANCHU", "EMU_FILES",
            "EMU_PIPES", "X86_ABI", "TEST_KEYS", "NO_TELEPHONY", "NO_SENSORS", "EMU_PACKAGES", "EMU_DRIVERS", "EMU_MOUNTS", "EMU_BUILD",
        ];

        // Keywords of the collector's heuristics, matched against lower-cased texts.
        public static readonly string[] SharedDeviceKeywords = ["emulator", "sdk_gphone", "generic_x86", "goldfish", "ranchu"];
        public static readonly string[] ModelKeywords = [.. SharedDeviceKeywords, "android sdk built for", "vbox86", "genymotion"];
        public static readonly string[] NameKeywords = [.. SharedDeviceKeywords, "generic64", "vbox86p", "nox"];
        public static readonly string[] ProcessorKeywords = ["goldfish", "ranchu", "vbox"];
        public const string AngleKeyword = "angle";

        public static readonly string[] SuspiciousRendererKeywords =
        [
            AngleKeyword, "swiftshader", "llvmpipe", "softpipe", "virgl", "vmware", "virtualbox", "bluestacks", "microsoft basic render", "software rasterizer",
        ];

        public static readonly string[] BenignAngleBackEnds =
        [
            "vulkan", "metal", "direct3d11", "d3d11", "opengl es", "adreno", "mali", "powervr", "apple", "nvidia", "intel", "amd", "radeon",
        ];

        // Product names of emulators and the keywords that give them, tested in this order.
        public static readonly (string Name, string[] Keywords)[] EmulatorNames =
        [
            ("BlueStacks", ["bluestacks", "bstk", "hd-player", "bluestack", "bst_", "msi app player"]),
            ("NoxPlayer", ["noxplayer", "bignox", "nox_", "noxvm", "nox player", "yeshen", "nox"]),
            ("MuMu", ["mumu", "netease", "nemu"]),
            ("LDPlayer", ["ldplayer", "ldmnq", "changzhi", "leidian"]),
            ("Genymotion", ["genymotion", "vbox86", "genymobile", "virtualbox", "vboxsf", "vbox", "genyd", "geny"]),
            ("MEmu", ["memu", "microvirt", "memuplay", "mevm"]),
            ("Android Studio Emulator", ["sdk_gphone"]),
            ("QEMU", ["qemu", "goldfish"]),
        ];

        public const string GenericEmulatorName = "Emulator";
        public const string NameJoin = "|";
        public const string NullPlaceholder = "(null)";

        // Tier labels.
        public const string TierLabelReal = "real";
        public const string TierLabelSuspect = "suspect";
        public const string TierLabelEmulator = "emulator";

        // The emulator report and the behaviour evidence.
        public const string LineEnd = "\n";
        public const string MeanFormat = "0.####";
        public const string ReportTier = "Tier: ";
        public const string ReportName = "Name: ";
        public const string ReportTierNumber = "Tier number: ";
        public const string ReportScore = ", score: ";
        public const string ReportSuspectThreshold = " (suspect at ";
        public const string ReportEmulatorThreshold = ", emulator at ";
        public const string ReportThresholdsEnd = ")" + LineEnd;
        public const string ReportNoEvidenceReal = "No emulator evidence." + LineEnd;
        public const string ReportNoEvidenceOther = "No evidence text, the score alone decided." + LineEnd;
        public const string ReportEvidenceReal = "Evidence (not enough for a verdict): ";
        public const string ReportEvidenceOther = "Evidence: ";
        public const string ReportProbes = "Motion probes: ";
        public const string ReportProbesEnd = LineEnd;
        public const string ReportFrozen = "Frozen: ";
        public const string ReportLowVariance = ", low variance: ";
        public const string ReportGenerated = ", generated: ";
        public const string ReportLowEntropy = ", low entropy: ";
        public const string ReportDynamicRisk = ", dynamic risk: ";
        public const string ReportAccel = ", accelerometer ";
        public const string ReportMag = ", magnetometer ";
        public const string ReportGyro = ", gyroscope ";
        public const string CountMeanSeparator = "@";
        public const string BehaviourScore = " (points ";
        public const string BehaviourFrozen = ", frozen ";
        public const string BehaviourLowVariance = ", lowvar ";
        public const string BehaviourGenerated = ", generated ";
        public const string BehaviourLowEntropy = ", lowentropy ";
        public const string BehaviourAccel = ", accel ";
        public const string BehaviourMag = ", mag ";
        public const string BehaviourGyro = ", gyro ";
        public const string BehaviourEnd = ")";

        // Log lines of the device tier.
        public const string TierPrefix = "[PymDeviceTier] ";
        public const string TierSpecial = TierPrefix + "special device ";
        public const string TierScore = ", score ";
        public const string TierIs = ", tier ";
        public const string TierLimited = TierPrefix + "hardware-limited device, tier ";
        public const string TierComputed = TierPrefix + "score ";
        public const string TierThresholds = TierPrefix + "thresholds: low ";
        public const string TierThresholdsMedium = ", medium ";
        public const string TierReevaluated = TierPrefix + "tier re-evaluated: ";
    }
}
