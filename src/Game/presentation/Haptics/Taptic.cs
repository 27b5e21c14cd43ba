/*
 * Turns requests for haptic feedback into calls on a device bridge. TapticEngine holds the mute
 * switch and one playback module, and the two call each other: a request goes from the engine to
 * the module, which answers through the engine's Play, and that reaches the bridge. Single haptics
 * and curves stay silent until SetActiveModule has accepted a module, which needs a bridge that
 * reports support. A single haptic passes straight through, while PlayCurve only stores its curve,
 * and Update, called every frame, plays it piece by piece.
 */
using Engine;

namespace QV.Taptic
{
    /// <summary>Kinds of haptic feedback.</summary>
    public enum TapticType : byte
    {
        /// <summary>
        /// As the zero value this is also the type of a default TapticChain, which curve playback
        /// reads as nothing to play.
        /// </summary>
        None = 0,
        Success = 1,
        Warning = 2,
        Failure = 3,
        Light = 4,
        Medium = 5,
        Heavy = 6,
        Vibrate = 7,
        Selection = 8,
        Curve = 9,
    }

    public interface ITapticEngine
    {
        ITapticEngine SetActiveModule(ITapticModule module);
        void PlaySingle(TapticType type);
        void PlayCurve(AnimationCurve curve, bool randomize);
        void SetMaxChannels(int value);
        void Mute();
        void Unmute();
        bool IsPlaying();
        bool IsSupported();
        void Update();
    }

    /// <summary>
    /// Adds the call a module answers with: Play goes on to the bridge, where PlaySingle would lead
    /// back into the module.
    /// </summary>
    public interface ITapticEngineInternal : ITapticEngine
    {
        void Play(TapticType type, float duration, float strength);
    }

    public interface ITapticModule
    {
        void PlaySingle(TapticType type);
        void PlayCurve(AnimationCurve curve, bool randomize);
        void SetMaxChannels(int value);
        bool IsPlaying();
    }

    public interface ITapticModuleInternal : ITapticModule
    {
        void Initialize(ITapticEngineInternal engine);
        void Update();
    }

    public interface ITapticBridge
    {
        void Play(TapticType type, float duration, float strength);
        bool IsSupported();
    }

    /// <summary>Haptics through one platform bridge and one playback module; muting drops every request.</summary>
    public sealed class TapticEngine : ITapticEngineInternal
    {
        private ITapticModuleInternal? activeModule;
        private readonly ITapticBridge? bridge;
        private bool isMuted;

        public TapticEngine() : this(new TapticBridgeAndroid()) { }

        internal TapticEngine(ITapticBridge? bridge) => this.bridge = bridge;

        internal ITapticModuleInternal? ActiveModule => activeModule;

        /// <summary>
        /// Takes the module only if the bridge reports support and the module has the internal
        /// interface; otherwise the current one stays, even if that is null. The engine is returned
        /// in both cases, so the result does not tell which happened.
        /// </summary>
        public ITapticEngine SetActiveModule(ITapticModule module)
        {
            if (IsSupported() && module is ITapticModuleInternal m)
            {
                activeModule = m;
                m.Initialize(this);
            }
            return this;
        }

        public void PlaySingle(TapticType type)
        {
            if (!isMuted) activeModule?.PlaySingle(type);
        }

        public void PlayCurve(AnimationCurve curve, bool randomize)
        {
            if (!isMuted) activeModule?.PlayCurve(curve, randomize);
        }

        public void Play(TapticType type, float duration, float strength)
        {
            // Checked here too because a running curve calls Play by itself. Muting in mid-curve
            // silences it, yet its time runs on, so unmuting picks it up further along.
            if (!isMuted) bridge?.Play(type, duration, strength);
        }

        /// <summary>
        /// Without an active module the value is lost, as the engine keeps no copy.
        /// </summary>
        public void SetMaxChannels(int value) => activeModule?.SetMaxChannels(value);

        public void Mute() => isMuted = true;

        public void Unmute() => isMuted = false;

        public bool IsPlaying() => activeModule != null && activeModule.IsPlaying();

        public bool IsSupported() => bridge != null && bridge.IsSupported();

        public void Update() => activeModule?.Update();
    }

    /// <summary>One building block of curve playback: a haptic type with its length and strength.</summary>
    public struct TapticChain
    {
        /// <summary>
        /// In seconds; the Android bridge multiplies it by 1000.
        /// </summary>
        public float duration;
        public float strength;
        public TapticType tapticType;

        public TapticChain(TapticType type, float duration, float strength)
        {
            tapticType = type;
            this.duration = duration;
            this.strength = strength;
        }
    }

    /// <summary>
    /// Plays single haptics through the engine and strength curves by chaining short haptics over up to
    /// <c>maxChannels</c> overlapping channels.
    /// </summary>
    public sealed class TapticAnimationCurveImpl : ITapticModuleInternal
    {
        private TapticChain[] tapticChains = Array.Empty<TapticChain>();
        private int maxChannels = 5;
        /// <summary>
        /// A channel counts as free while its value lies below the playing time.
        /// </summary>
        private float[] channels = new float[5];
        /// <summary>
        /// Work lists of ChooseChain, reused to avoid allocating while a curve plays. Both have to
        /// be empty when it starts, so it empties them before it returns.
        /// </summary>
        private readonly List<TapticChain> searchCache = new(8);
        private readonly List<TapticChain> searchCacheRnd = new(8);
        private ITapticEngineInternal? engine;
        private bool isPlaying;
        private AnimationCurve? playingCurve;
        private float playingTime;
        private bool playingRandomize;

        internal float[] Channels => channels;

        public void Initialize(ITapticEngineInternal engine)
        {
            tapticChains = new[]
            {
                new TapticChain(TapticType.Success, 0.19f, 0.5f),
                new TapticChain(TapticType.Warning, 0.23f, 0.4f),
                new TapticChain(TapticType.Failure, 0.42f, 0.6f),
                new TapticChain(TapticType.Light, 0.064f, 0.1f),
                new TapticChain(TapticType.Medium, 0.064f, 0.3f),
                new TapticChain(TapticType.Heavy, 0.064f, 0.5f),
                new TapticChain(TapticType.Vibrate, 0.5f, 0.9f),
                new TapticChain(TapticType.Selection, 0.048f, 0.05f),
            };
            this.engine = engine;
        }

        /// <summary>
        /// The negative length and strength make the Android bridge use the type's own fixed pulse
        /// or pattern.
        /// </summary>
        public void PlaySingle(TapticType type) => engine?.Play(type, -1, -1);

        public void PlayCurve(AnimationCurve curve, bool randomize)
        {
            // A curve asked for while another is playing is dropped, not queued.
            if (curve == null || curve.length == 0 || isPlaying) return;
            isPlaying = true;
            playingCurve = curve;
            playingTime = 0;
            playingRandomize = randomize;
            if (channels.Length != maxChannels) channels = new float[maxChannels];
            Array.Clear(channels);
        }

        public void SetMaxChannels(int value)
        {
            // A negative value becomes 0; with no channels a curve still runs out its time but
            // plays nothing.
            maxChannels = Math.Max(0, value);
            // A new size discards the channel values, so a curve in progress finds its channels
            // free again.
            if (channels.Length != maxChannels) channels = new float[maxChannels];
        }

        public bool IsPlaying() => isPlaying;

        public void Update()
        {
            if (!isPlaying || playingCurve == null) return;
            playingTime += Time.deltaTime;
            var curve = playingCurve;
            int count = curve.length;
            float lastTime = curve[count - 1].time;
            // The time of the last key ends the curve. Resetting isPlaying here is what lets
            // PlayCurve accept another one.
            if (playingTime >= lastTime)
            {
                isPlaying = false;
                playingCurve = null;
                return;
            }
            int channel = -1;
            for (int i = 0; i < channels.Length; i++)
            {
                // The first free channel is taken, so one frame starts at most one haptic. The
                // comparison is strict, so at playing time 0 no channel is free.
                if (channels[i] < playingTime)
                {
                    channel = i;
                    break;
                }
            }
            if (channel < 0) return;
            // A curve can overshoot its keys, hence the clamp. The weakest chain has strength
            // 0.05, so below that none qualifies and the frame stays silent.
            float maxStrength = Mathf.Clamp01(curve.Evaluate(playingTime));
            int next = -1;
            float bestGap = float.MaxValue;
            for (int i = 0; i < count; i++)
            {
                float gap = curve[i].time - playingTime;
                if (gap <= 0) continue;
                if (gap <= bestGap)
                {
                    bestGap = gap;
                    next = i;
                }
            }
            // Limits the haptic to the time left before the next key; -1 lifts the limit when that
            // key is the last. With keys at 0, 0.2 and 0.5, time 0.15 gives 0.05 and time 0.3
            // gives -1.
            float maxDuration = next < 0 || next == count - 1 ? -1 : curve[next].time - playingTime;
            var chain = ChooseChain(maxDuration, maxStrength, playingRandomize);
            if (chain.tapticType == TapticType.None) return;
            engine?.Play(chain.tapticType, chain.duration, chain.strength);
            channels[channel] += chain.duration;
        }

        /// <summary>The chain whose strength is closest below <paramref name="maxStrength"/>, then closest in length.</summary>
        internal TapticChain ChooseChain(float maxDuration, float maxStrength, bool randomize)
        {
            float best = float.MaxValue;
            foreach (var chain in tapticChains)
            {
                if (chain.strength > maxStrength) continue;
                float distance = Math.Abs(chain.strength - maxStrength);
                if (distance > best) continue;
                // Without randomize only the latest best match stays, and a tie goes to the later
                // chain: for 0.5, Success enters first and Heavy, equally strong, replaces it.
                // With randomize both stay in the list.
                if (!randomize) searchCache.Clear();
                searchCache.Add(chain);
                best = distance;
            }
            TapticChain answer = default;
            float bestDuration = float.MaxValue;
            foreach (var chain in searchCache)
            {
                // A limit of 0 or less lets every candidate through at distance 0. If none fits,
                // the answer keeps its default type None and Update plays nothing.
                bool qualifies = maxDuration <= 0 || chain.duration <= maxDuration;
                float distance = maxDuration <= 0 ? 0 : Math.Abs(chain.duration - maxDuration);
                if (!qualifies || distance > bestDuration) continue;
                if (!randomize)
                {
                    answer = chain;
                    break;
                }
                searchCacheRnd.Add(chain);
                bestDuration = distance;
            }
            // The upper bound of the integer range is exclusive, so the index stays inside the
            // list.
            if (randomize && searchCacheRnd.Count > 0) answer = searchCacheRnd[Engine.Random.Range(0, searchCacheRnd.Count)];
            searchCache.Clear();
            searchCacheRnd.Clear();
            return answer;
        }
    }

    /// <summary>A bridge without a device: plays nothing and reports no support.</summary>
    public sealed class TapticBridgeDummy : ITapticBridge
    {
        public void Play(TapticType type, float duration, float strength)
        {
        }

        /// <summary>
        /// Because of this answer TapticEngine accepts no module, so single haptics and curves
        /// already end in the engine.
        /// </summary>
        public bool IsSupported() => false;
    }
}
