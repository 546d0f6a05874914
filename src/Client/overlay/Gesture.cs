using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Client.Settings
{
    public interface IGesture
    {
        void SampleOrCancel();
        bool CheckAndClear();
    }

    public interface ITouchProvider
    {
        bool GetDown(out Vector2 result, int touchCount);
    }

    /// <summary>
    /// Three fingers moved together along a closed loop: small steps add up until they reach 10 pixels, a turn of more
    /// than a right angle between two accepted steps cancels, and a long path that ends near its start completes.
    /// </summary>
    public sealed class ThreeCircleGesture : IGesture
    {
        private readonly ITouchProvider _touchProvider;
        private readonly float _leastLength;
        public int TouchCount;
        private Vector2 _touchSum;
        private float _touchLength;
        private Vector2 _lastTouch;
        private Vector2 _lastDelta;

        public ThreeCircleGesture(ITouchProvider touchProvider, float leastLength)
        {
            _touchProvider = touchProvider;
            _leastLength = leastLength;
        }

        public float LeastLength => _leastLength;

        public void SampleOrCancel()
        {
            if (!_touchProvider.GetDown(out var centroid, 3)) { Clear(); return; }
            if (TouchCount == 0) { TouchCount = 1; _lastTouch = centroid; return; }
            var step = centroid - _lastTouch;
            if (step.LengthSquared() < 100) return;
            if (TouchCount > 1 && Vector2.Dot(step, _lastDelta) < 0) { Clear(); return; }
            TouchCount++;
            _touchSum += step;
            _touchLength += step.Length();
            _lastTouch = centroid;
            _lastDelta = step;
        }

        public bool CheckAndClear()
        {
            if (TouchCount > 9 && _touchLength > _leastLength && _touchSum.Length() < _leastLength * 0.5f) { Clear(); return true; }
            return false;
        }

        private void Clear() { TouchCount = 0; _touchSum = Vector2.Zero; _touchLength = 0; }
    }

    /// <summary>The centroid of the host's touches. A mouse-only desktop has no touch input and answers "no touch".</summary>
    public sealed class TouchProvider : ITouchProvider
    {
        public bool GetDown(out Vector2 result, int touchCount)
        {
            result = Vector2.Zero;
            if (!Util.Mouse.TouchSupported) return false;
            if (Input.TouchCount != touchCount) return false;
            var sum = Vector2.Zero;
            for (int i = 0; i < touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false;
                sum += t.Position;
            }
            result = sum / touchCount;
            return true;
        }
    }
}

namespace Tressvane.Client.Settings.Util
{
    /// <summary>
    /// One pointer for the overlay's scroll views: the single touch on a touch device, else the left mouse button.
    /// Positions are screen pixels with the origin at the bottom left and y growing upwards.
    /// </summary>
    public static class Mouse
    {
        /// <summary>Whether the device has touch input. A desktop window has none (its mouse stands in for a touch).</summary>
        public static bool TouchSupported { get; set; } = Platform.IsMobile;

        public static bool IsDown { get; private set; }
        private static bool _curPresent;
        private static Vector2 _curPos;
        private static bool _lastPresent;
        private static Vector2 _lastPos;

        public static void RefreshDown()
        {
            if (TouchSupported) IsDown = Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Began;
            else IsDown = Input.GetMouseButtonDown(0);
        }

        public static void RefreshPos()
        {
            _lastPresent = _curPresent;
            _lastPos = _curPos;
            if (TouchSupported && Input.TouchCount == 1) { _curPresent = true; _curPos = FromWindow(Input.GetTouch(0).Position); }
            else if (!TouchSupported && Input.GetMouseButton(0)) { _curPresent = true; _curPos = FromWindow(Input.PointerPosition); }
            else { _curPresent = false; _curPos = Vector2.Zero; }
        }

        public static void Refresh() { RefreshDown(); RefreshPos(); }

        public static bool CurPos(out Vector2 result) { result = _curPos; return _curPresent; }

        public static bool Delta(out Vector2 result)
        {
            if (_curPresent && _lastPresent) { result = _curPos - _lastPos; return true; }
            result = Vector2.Zero;
            return false;
        }

        /// <summary>Window pixels (top-left origin, y down) to the pointer's bottom-left origin.</summary>
        private static Vector2 FromWindow(Vector2 p) => new(p.X, Screen.Height - p.Y);

        internal static void Reset()
        {
            IsDown = _curPresent = _lastPresent = false;
            _curPos = _lastPos = Vector2.Zero;
            TouchSupported = Platform.IsMobile;
        }
    }
}
