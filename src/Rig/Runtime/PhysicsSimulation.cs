/*
 * Feeds rig parameters through pendulum chains and writes the swing back as parameters. Step takes
 * one array, and for each chain calls ReadInputs, then Integrate once per due step, then
 * WriteOutputs. ReadInputs has to come first because it sets the root position and gravity
 * direction that Integrate works from. The array is changed in place, so a later chain can read
 * what an earlier one wrote. Joint positions and unspent time carry over between calls.
 */
using Wallmate.Rig.Model;

namespace Wallmate.Rig.Runtime;

/// <summary>
/// Pendulum chains stepped at a fixed 1/60 s (at most 4 steps a frame, so a stall does not replay
/// seconds at once). Each joint moves by Verlet integration and is then put back at its segment's length
/// from the joint above, which keeps every position within the chain's reach of its root.
/// </summary>
internal sealed class PhysicsSimulation
{
    public const float StepSeconds = 1f / 60f;
    public const int MaxStepsPerFrame = 4;

    /// <summary>Model units per second squared; a 30-unit segment then swings about once a second.</summary>
    public const float GravityAcceleration = 1000f;

    private readonly Chain[] chains;
    private float accumulator;

    public PhysicsSimulation(RigModel model)
    {
        chains = model.Physics.Select(p => new Chain(p)).ToArray();
    }

    public void Step(float[] parameters, RigModel model, float deltaTime)
    {
        if (chains.Length == 0)
        {
            return;
        }

        accumulator += deltaTime;
        // Only whole steps run and the remainder waits: 0.025 s gives one step and leaves about
        // 0.0083 s.
        int steps = Math.Min((int)(accumulator / StepSeconds), MaxStepsPerFrame);
        accumulator -= steps * StepSeconds;
        if (steps == MaxStepsPerFrame)
        {
            // At the step limit the backlog is cut to one step. A 0.1 s frame runs 4 of its 6
            // steps, and the 0.033 s left becomes 0.017 s.
            accumulator = Math.Min(accumulator, StepSeconds);
        }

        IReadOnlyList<RigParameter> definitions = model.Parameters;
        foreach (Chain chain in chains)
        {
            chain.ReadInputs(parameters, definitions);
            for (int s = 0; s < steps; s++)
            {
                chain.Integrate();
            }

            // Runs even when no step was due; the angles then come from the joints as the last
            // step left them.
            chain.WriteOutputs(parameters, definitions);
        }
    }

    private sealed class Chain
    {
        private readonly PhysicsChainDefinition definition;
        private readonly float[] x;
        private readonly float[] y;
        private readonly float[] previousX;
        private readonly float[] previousY;
        private float rootX;
        /// <summary>
        /// Unit vector in the root's frame, starting straight down (+y). Integrate relies on its
        /// length being 1 when it uses it as a fallback direction.
        /// </summary>
        private float gravityX;
        private float gravityY = 1f;

        public Chain(PhysicsChainDefinition definition)
        {
            this.definition = definition;
            // Joint 0 is the root; segment k joins joint k to joint k + 1.
            int joints = definition.Segments.Count + 1;
            x = new float[joints];
            y = new float[joints];
            previousX = new float[joints];
            previousY = new float[joints];
            Reset();
        }

        public void ReadInputs(float[] parameters, IReadOnlyList<RigParameter> definitions)
        {
            float position = 0f;
            float angle = 0f;
            IReadOnlyList<PhysicsInput> inputs = definition.Inputs;
            for (int i = 0; i < inputs.Count; i++)
            {
                PhysicsInput input = inputs[i];
                float normalised = Normalise(parameters[input.Parameter], definitions[input.Parameter]) * input.Weight;
                if (input.Kind == PhysicsInputKind.Position)
                {
                    position += normalised;
                }
                else
                {
                    angle += normalised;
                }
            }

            // The weighted sum is not clamped, so several inputs together can carry the root
            // beyond PositionRange.
            rootX = position * definition.PositionRange;
            float radians = angle * definition.AngleRange * (MathF.PI / 180f);

            // Tilting the root is, in the root's frame, gravity turning the other way.
            gravityX = -MathF.Sin(radians);
            gravityY = MathF.Cos(radians);
        }

        public void Integrate()
        {
            IReadOnlyList<PhysicsSegment> segments = definition.Segments;
            x[0] = rootX;
            y[0] = 0f;
            const float stepSquared = StepSeconds * StepSeconds;
            // Works from the root down, because each joint is placed relative to the one above,
            // which must already be at this step's position.
            for (int j = 1; j < x.Length; j++)
            {
                PhysicsSegment segment = segments[j - 1];
                // Velocity is implied by the last two positions, so the length correction below
                // also feeds into the next step's speed.
                float vx = (x[j] - previousX[j]) * segment.Damping;
                float vy = (y[j] - previousY[j]) * segment.Damping;
                previousX[j] = x[j];
                previousY[j] = y[j];
                float accel = GravityAcceleration * segment.Gravity * stepSquared;
                float nx = x[j] + vx + (gravityX * accel);
                float ny = y[j] + vy + (gravityY * accel);
                float dx = nx - x[j - 1];
                float dy = ny - y[j - 1];
                float length = MathF.Sqrt((dx * dx) + (dy * dy));
                // The negated test also catches NaN. With no usable direction the segment is laid
                // along gravity, whose length of 1 matches the divisor.
                if (!(length > 1e-6f) || !float.IsFinite(length))
                {
                    dx = gravityX;
                    dy = gravityY;
                    length = 1f;
                }

                x[j] = x[j - 1] + (dx / length * segment.Length);
                y[j] = y[j - 1] + (dy / length * segment.Length);
                if (!float.IsFinite(x[j]) || !float.IsFinite(y[j]))
                {
                    // Restarts the whole chain, since the joints below would inherit the bad
                    // position and the stored previous positions would keep it alive.
                    Reset();
                    return;
                }
            }
        }

        public void WriteOutputs(float[] parameters, IReadOnlyList<RigParameter> definitions)
        {
            IReadOnlyList<PhysicsOutput> outputs = definition.Outputs;
            for (int i = 0; i < outputs.Count; i++)
            {
                PhysicsOutput output = outputs[i];
                int j = output.Segment + 1;
                float dx = x[j] - x[j - 1];
                float dy = y[j] - y[j - 1];

                // Zero when the segment hangs straight down the root's frame, positive when it swings to +x.
                float degrees = MathF.Atan2(dx, dy) * (180f / MathF.PI);
                RigParameter target = definitions[output.Parameter];
                // The angle is an offset from the default and replaces the parameter's value: dx =
                // dy gives 45 degrees, and with Scale 0.5 the result is Default + 22.5 before
                // clamping.
                float value = target.Default + (degrees * output.Scale);
                parameters[output.Parameter] = float.IsFinite(value) ? Math.Clamp(value, target.Min, target.Max) : target.Default;
            }
        }

        private static float Normalise(float value, RigParameter parameter)
        {
            float offset = value - parameter.Default;
            // Each side of the default has its own range: with Min -10, Default 0 and Max 30, a
            // value of 15 gives 0.5 and -5 gives -0.5. A side with no range gives 0.
            float range = offset >= 0 ? parameter.Max - parameter.Default : parameter.Default - parameter.Min;
            return range > 0f ? Math.Clamp(offset / range, -1f, 1f) : 0f;
        }

        private void Reset()
        {
            float depth = 0f;
            for (int j = 0; j < x.Length; j++)
            {
                // Equal current and previous positions mean no velocity, so the chain hangs at
                // rest below the root; segments of 10 and 20 put the joints at y = 0, 10 and 30.
                x[j] = previousX[j] = rootX;
                if (j > 0)
                {
                    depth += definition.Segments[j - 1].Length;
                }

                y[j] = previousY[j] = depth;
            }
        }
    }
}
