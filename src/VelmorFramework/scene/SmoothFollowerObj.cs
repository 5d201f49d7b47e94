using System.Numerics;
using Velmor;

namespace VelmorFramework;

public partial class PetFlow
{
    /// <summary>
    /// Follows a moving target smoothly and a little ahead of it: its velocity leans towards the target plus the
    /// target's own velocity times <see cref="prediction"/>, by the share of <see cref="smoothingTime"/> that passed.
    /// </summary>
    public class SmoothFollowerObj
    {
        public Vector3 targetPosition;
        public Vector3 position;
        public Vector3 velocity;
        public float smoothingTime;
        public float prediction;

        public SmoothFollowerObj(float smoothingTime) : this(smoothingTime, 1f) { }

        public SmoothFollowerObj(float smoothingTime, float prediction)
        {
            this.smoothingTime = smoothingTime;
            this.prediction = prediction;
        }

        /// <summary>With <paramref name="reset"/> the follower jumps to the target and stands still.</summary>
        public Vector3 Update(Vector3 targetPositionNew, float deltaTime, bool reset)
        {
            if (!reset) return Update(targetPositionNew, deltaTime);
            targetPosition = targetPositionNew;
            position = targetPositionNew;
            velocity = Vector3.Zero;
            return position;
        }

        /// <summary>
        /// Moves towards the new target. The step itself is the frame's time; <paramref name="deltaTime"/> measures the
        /// target's velocity and the share of the smoothing time (a zero or negative one sees the target as still).
        /// </summary>
        public Vector3 Update(Vector3 targetPositionNew, float deltaTime)
        {
            var targetVelocity = deltaTime > 0 ? (targetPositionNew - targetPosition) / deltaTime : Vector3.Zero;
            targetPosition = targetPositionNew;
            float t = smoothingTime > 0 ? MathF.Min(1f, deltaTime / smoothingTime) : 1f;
            velocity = velocity * (1 - t) + (targetPosition + targetVelocity * prediction - position) * t;
            position += velocity * Time.DeltaTime;
            return position;
        }

        public Vector3 GetPosition() => position;

        public Vector3 GetVelocity() => velocity;
    }
}
