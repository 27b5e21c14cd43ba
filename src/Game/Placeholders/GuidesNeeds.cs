using Engine;
using Engine.UI;
using UI;

// What the popups and the rate-us dialog call of the platform: the in-app review, recorded until the platform side
// offers it.

namespace Services
{
    /// <summary>The platform's native helpers; the in-app review is recorded until the platform side offers it.</summary>
    public static class NativeUtils
    {
        /// <summary>In-app review requests made in this run.</summary>
        internal static int ReviewRequests { get; private set; }

        internal static void ResetForTests() => ReviewRequests = 0;

        /// <summary>Asks the platform for its in-app review flow; <paramref name="onComplete"/> runs when it ends.</summary>
        public static void ReviewInApp(Action? onComplete)
        {
            ReviewRequests++;
            Debug.Log("[NativeUtils] in-app review requested");
            onComplete?.Invoke();
        }
    }
}
