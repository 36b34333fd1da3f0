using System.Collections;
using System.Runtime.InteropServices;
using Client.UI.Core;
using Engine;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Scripting.Binding;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics.Pinko
{
    /// <summary>One shot of the pinko board and its outcome: eight 32-bit fields in this order, 32 bytes (no ball number).</summary>
    [Serializable]
    [StructLayout(LayoutKind.Sequential)]
    public struct ShotTestDataS
    {
        public float durationTime;
        public int shotMachineId;
        public int shotForce;
        public PinkoForceDirection efForceDir;
        public int efForceStrength;
        public int contactTimes;
        public int resultType;
        public int dataId;
    }

    /// <summary>The pinko shot tool's bookkeeping that the board's landings report to, when one is registered.</summary>
    public interface IPinkoShotBookkeeper
    {
        bool IsInDataCheck { get; }

        void RecordStatistics(bool matched);

        void RecordMismatch(ShotTestDataS record);

        void ReleaseReplayBall(QorPinkoBallItem ball);

        void RecordResult(ShotTestDataS record);

        /// <summary>A replay of a check landed with its record's outcome.</summary>
        void NoteReplayFinished() { }
    }

    /// <summary>The pinko shot tool registered in the running engine, if any.</summary>
    public static class PinkoShotBookkeeping
    {
        private static readonly ContextLocal<IPinkoShotBookkeeper?> current = new();

        public static IPinkoShotBookkeeper? Current
        {
            get => current.Value is EngineObject { IsAlive: false } ? null : current.Value;
            set => current.Value = value;
        }
    }
}

namespace Client.Games.Physics
{
    using Client.Games.Physics.Pinko;

    /// <summary>
    /// A pinko ball beside its sphere bridge: as the plinko ball, without the launch window, with contact sounds,
    /// and a landing that reports a <see cref="PinkoBallResult"/>.
    /// </summary>
    public sealed class QorPinkoBallItem : Behaviour
    {
        private const float RecycleDelay = 20f;

        public Pinko.ShotTestDataS dataS;
        public string shotDataStr = PlinkoTexts.DefaultSignature;
        public int RewardNum;
        public bool KickApplied;
        public Vector3 CenterKick;

        private KeshPhysicsSphereEntity? sphereBridge;
        private bool subscribed;
        private bool heldByCheck;

        public KeshPhysicsSphereEntity? SphereBridge => sphereBridge ??= GetComponent<KeshPhysicsSphereEntity>();

        protected override void Start()
        {
            if (SphereBridge is { } bridge)
            {
                bridge.CollisionEnded += OnNodeContactEnded;
                subscribed = true;
            }
        }

        protected override void OnDestroy()
        {
            if (subscribed && sphereBridge is not null)
                sphereBridge.CollisionEnded -= OnNodeContactEnded;
            subscribed = false;
        }

        /// <summary>Starts a shot; the answer of the ball to the board's reset message.</summary>
        [Message]
        public void ResetData()
        {
            dataS = default;
            shotDataStr = PlinkoTexts.DefaultSignature;
            RewardNum = 0;
            KickApplied = false;
            heldByCheck = false;
            dataS.durationTime = Time.ScaledTime;
            StartRoutine(PlinkoTexts.RecycleTimerRoutine, SetRecycleTimer());
        }

        public void SetCenterKick(int direction, int strength)
        {
            CenterKick = (PlinkoForceDirection)direction switch
            {
                PlinkoForceDirection.Right => new Vector3(1f, 0f, 0f) * strength,
                PlinkoForceDirection.Left => new Vector3(-1f, 0f, 0f) * strength,
                _ => Vector3.Zero,
            };
            dataS.efForceDir = (PinkoForceDirection)direction;
            dataS.efForceStrength = strength;
        }

        private IEnumerator SetRecycleTimer()
        {
            yield return new WaitForSeconds(RecycleDelay);
            // A replay of a check that never landed is a replay that did not give its record's outcome; a ball
            // held after a wrong landing has told the tool already.
            if (!heldByCheck && PinkoShotBookkeeping.Current is { IsInDataCheck: true } tool)
            {
                dataS.durationTime = Time.ScaledTime - dataS.durationTime;
                tool.RecordStatistics(false);
                tool.RecordMismatch(dataS);
                tool.ReleaseReplayBall(this);
            }
            Recycle();
        }

        public void Recycle()
        {
            StopRoutine(PlinkoTexts.RecycleTimerRoutine);
            heldByCheck = false;
            if (PinkoBallManager.Exists)
                PinkoBallManager.Instance.ReturnBall(GameObject);
        }

        private void OnNodeContactEnded(EntityCollidable sender, Collidable other, CollidablePairHandler pair)
        {
            if (SceneObjectLink.Of(other)?.GetComponent<QorPinkoBallNode>() is { } node)
                NodeContactEnded(node);
        }

        /// <summary>What the ball's contact with a node does when it ends; every ended contact counts.</summary>
        internal void NodeContactEnded(QorPinkoBallNode node)
        {
            // A ball that landed in the wrong hole during a check stays where it is until its timer; it lands once.
            if (heldByCheck || node.nodeType is < PinkoNodeType.NormalNode or > PinkoNodeType.RechargePowerNode)
                return;
            if (!PinkoBallManager.Exists)
                return;
            var board = PinkoBallManager.Instance;
            var audio = PinkoBallAudioManager.Exists ? PinkoBallAudioManager.Instance : null;
            switch (node.nodeType)
            {
                case PinkoNodeType.NormalNode:
                    node.OnBallContact();
                    audio?.PlayContactNode();
                    break;
                case PinkoNodeType.EFNode:
                    if (!KickApplied)
                    {
                        SphereBridge?.AddForce(CenterKick);
                        KickApplied = true;
                    }
                    node.OnBallContact();
                    audio?.PlayContactNode();
                    break;
                case PinkoNodeType.RechargePowerNode:
                    if (board.GetCanRecharge())
                    {
                        board.AddRechargePower(board.unitRechargeValue);
                        node.OnBallContact();
                    }
                    dataS.contactTimes++;
                    audio?.PlayBigNode();
                    break;
                case PinkoNodeType.ResultNode:
                    Land(board, node);
                    break;
            }
        }

        private void Land(PinkoBallManager board, QorPinkoBallNode node)
        {
            var result = new PinkoBallResult
            {
                BallName = GameObject.Name,
                IsLastBall = board.CurGameBallNum - 1 < 1,
                PowerAtLanding = board.RechargePower,
                LandingResult = (int)node.rewardResultType,
                LandingReward = RewardNum,
            };
            try
            {
                PinkoBallManager.onBallDownOver?.Invoke(PinkoTexts.BallDownOverEvent, result);
            }
            catch (Exception e)
            {
                // A failing script handler is reported; the landing still completes.
                Debug.LogException(e, this);
            }
            board.CurGameBallNum--;
            dataS.resultType = (int)node.rewardResultType;
            dataS.durationTime = Time.ScaledTime - dataS.durationTime;
            string signature = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{dataS.contactTimes}{PlinkoTexts.SignatureSeparator}{dataS.resultType}");
            if (PinkoShotBookkeeping.Current is { } tool)
            {
                bool matched = string.Equals(signature, shotDataStr, StringComparison.Ordinal);
                tool.RecordStatistics(matched);
                if (!matched && tool.IsInDataCheck)
                {
                    tool.RecordMismatch(dataS);
                    heldByCheck = true;
                    return;
                }
                tool.ReleaseReplayBall(this);
                if (matched && tool.IsInDataCheck)
                    tool.NoteReplayFinished();
                tool.RecordResult(dataS);
            }
            node.OnBallContact();
            Recycle();
        }
    }

    /// <summary>A node of the pinko board beside its bridge.</summary>
    [ScriptClass]
    public class QorPinkoBallNode : Behaviour
    {
        [ScriptMember] public PinkoNodeType nodeType;
        [ScriptMember] public PinkoResultType rewardResultType = PinkoResultType.Result1;

        public virtual void OnBallContact() { }
    }

    /// <summary>A recharge node of the pinko board: its rings show the board's recharge power.</summary>
    [ScriptClass]
    public sealed class QorPinkoBallRechargeNode : QorPinkoBallNode
    {
        public UISprite? firstRingSp;
        public UISprite? secondRingSp;
        public ParticleSystem? contactPar;

        protected override void OnEnable() => nodeType = PinkoNodeType.RechargePowerNode;

        public override void OnBallContact()
        {
            UpdateRings();
            if (contactPar)
                contactPar!.Play();
        }

        public void UpdateRings()
        {
            float fill = (PinkoBallManager.Exists ? PinkoBallManager.Instance.RechargePower : 0) / 100f;
            if (firstRingSp)
                firstRingSp!.SetFillAmount(fill);
            else
                Debug.LogError(PlinkoTexts.MissingFirstRing, this);
            if (secondRingSp)
                secondRingSp!.SetFillAmount(fill);
            else
                Debug.LogError(PlinkoTexts.MissingSecondRing, this);
        }
    }

    /// <summary>A reward hole of the pinko board: a landing sounds the hole and plays its particles.</summary>
    [ScriptClass]
    public sealed class QorPinkoBallRewardHoleNode : QorPinkoBallNode
    {
        public ParticleSystem? enterHolePar;

        public override void OnBallContact()
        {
            if (PinkoBallAudioManager.Exists)
                PinkoBallAudioManager.Instance.PlayDownHole();
            if (enterHolePar)
                enterHolePar!.Play();
        }
    }

    /// <summary>A node of the pinko board whose first child lights up for a moment after each contact.</summary>
    [ScriptClass]
    public sealed class PinkoBallSRingNode : QorPinkoBallNode
    {
        private const float Tick = 0.1f;

        public float ResetTime = 0.2f;
        public GameObject? Highlight;
        public float dispareTime;
        public Routine? HighlightRoutine;

        protected override void Start()
        {
            Highlight = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
            Highlight?.SetActive(false);
        }

        public override void OnBallContact()
        {
            if (!Highlight)
                return;
            if (Highlight!.ActiveSelf)
            {
                dispareTime = ResetTime;
                return;
            }
            if (HighlightRoutine is null || HighlightRoutine.IsDone)
                HighlightRoutine = StartRoutine(Show());
        }

        private IEnumerator Show()
        {
            Highlight!.SetActive(true);
            while (true)
            {
                yield return new WaitForSeconds(Tick);
                dispareTime -= Tick;
                if (dispareTime <= 0f)
                    break;
            }
            if (Highlight)
                Highlight.SetActive(false);
            HighlightRoutine = null;
        }
    }

    /// <summary>The pinko board's sounds, which its balls and holes play.</summary>
    [ScriptClass]
    public sealed class PinkoBallAudioManager : Client.Common.SingletonComponent<PinkoBallAudioManager>
    {
        public AudioSource? contactNodeSrc;
        public AudioSource? downHoleSrc;
        public AudioSource? bigNodeAudioSrc;

        protected override void Initialize() { }

        [ScriptMember]
        public void PlayContactNodeOneShot(AudioClip clip)
        {
            if (!contactNodeSrc)
                return;
            contactNodeSrc!.Stop();
            contactNodeSrc.PlayOneShot(clip);
        }

        [ScriptMember]
        public void PlayContactNode() => Play(contactNodeSrc);

        [ScriptMember]
        public void PlayDownHole() => Play(downHoleSrc);

        [ScriptMember]
        public void PlayBigNode() => Play(bigNodeAudioSrc);

        private static void Play(AudioSource? source)
        {
            if (source)
                source!.Play();
        }
    }
}
