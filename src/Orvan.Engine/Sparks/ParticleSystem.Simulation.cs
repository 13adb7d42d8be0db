/*
 * Advances the particles of a ParticleSystem by one time step. OnFrame calls Step with scaled game
 * time and Simulate calls it in slices of at most 1/30 s; Step ages the live particles, then lets
 * Emission spend the step on bursts and the steady rate. Both create particles through EmitOne,
 * which the public Emit also calls directly. Cycle time, next burst index and fractional carry
 * persist between steps until Restart clears them, and bursts must be sorted by time.
 */
using System.Numerics;

namespace Orvan.Engine;

public sealed partial class ParticleSystem
{
    // One step: the live particles aged, moved and coloured, then this step's emission (rate and bursts), so a
    // particle is drawn first where it was born.
    private void Step(float dt)
    {
        if (dt <= 0) return;
        EnsureBuffer();
        Age(dt);
        _totalTime += dt;
        if (_emitting && _totalTime >= _startDelay)
        {
            // Only the part of the step after the start delay emits: with a delay of 0.5, a step
            // of 0.03 ending at 0.51 emits for 0.01 s.
            float emitDt = Math.Min(dt, _totalTime - _startDelay);
            Emission(emitDt);
        }
        // After emission ends, the system keeps stepping until its last particle dies; the next
        // Play then restarts it.
        if (!_emitting && _buffer.Count == 0) _playing = false;
    }

    private void Emission(float dt)
    {
        // A template can set the field without the setter's minimum, and a zero length would make
        // the looping case below run forever.
        float duration = Math.Max(_duration, 0.0001f);
        float end = _time + dt;
        // Bursts whose time falls in (previous time, new time], across a cycle end when looping.
        while (true)
        {
            float until = Math.Min(end, duration);
            while (_nextBurst < _bursts.Length && _bursts[_nextBurst].X <= until)
            {
                int count = (int)_bursts[_nextBurst].Y;
                for (int i = 0; i < count; i++) EmitOne();
                _nextBurst++;
            }
            if (end < duration) break;
            if (!_looping)
            {
                EmitSteady(duration - _time);
                _time = duration;
                _emitting = false;
                return;
            }
            // With a duration of 5, time 4.9 and a step of 0.3, this emits for 0.1 s, then the
            // next cycle gets the remaining 0.2 s.
            EmitSteady(duration - _time);
            end -= duration;
            _time = 0;
            _nextBurst = 0;
        }
        EmitSteady(end - _time);
        _time = end;
    }

    private void EmitSteady(float dt)
    {
        if (dt <= 0 || _rateOverTime <= 0) return;
        // The fraction carries over, so a rate of 10 at 60 steps per second emits about every
        // sixth step.
        _emitCarry += _rateOverTime * dt;
        int whole = (int)_emitCarry;
        _emitCarry -= whole;
        for (int i = 0; i < whole; i++) EmitOne();
    }

    private void EmitOne()
    {
        var (position, direction) = StartPlacement();
        float speed = SparkKeys.Pick(_random, _startSpeed);
        var p = new Particle
        {
            Position = position,
            Velocity = direction * speed,
            Lifetime = Math.Max(0.0001f, SparkKeys.Pick(_random, _startLifetime)),
            StartSize = SparkKeys.Pick(_random, _startSize),
            Rotation = SparkKeys.Pick(_random, _startRotation),
            Spin = SparkKeys.Pick(_random, _startSpin),
            StartColor = _startColor,
        };
        p.Size = p.StartSize * SparkKeys.Evaluate(_sizeOverLife, 0f);
        p.Color = SparkKeys.Multiply(p.StartColor, SparkKeys.Evaluate(_colorOverLife, 0f));
        if (_simulationSpace == ParticleSpace.World)
        {
            var m = Owner.LocalToWorld;
            p.Position = Vector3.Transform(p.Position, m);
            p.Velocity = Vector3.TransformNormal(p.Velocity, m);
            // Age recomputes Size from StartSize, so both need the world scale.
            p.StartSize *= Owner.LossyScale.X;
            p.Size *= Owner.LossyScale.X;
        }
        _buffer.Add(p);
    }

    private (Vector3 Position, Vector3 Direction) StartPlacement()
    {
        float r = _radius;
        switch (_shape)
        {
            case ParticleShape.Circle:
            {
                float a = (float)(_random.NextDouble() * Math.PI * 2);
                // The square root spreads points evenly over the disc; without it they would crowd
                // the centre.
                float d = r * MathF.Sqrt((float)_random.NextDouble());
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                return (dir * d, dir);
            }
            case ParticleShape.Cone:
            {
                float x = r * (float)(_random.NextDouble() * 2 - 1);
                float a = _angle * (float)(_random.NextDouble() * 2 - 1) * (MathF.PI / 180f);
                return (new Vector3(x, 0, 0), new Vector3(-MathF.Sin(a), MathF.Cos(a), 0));
            }
            case ParticleShape.Box:
                return (new Vector3(r * (float)(_random.NextDouble() * 2 - 1), r * (float)(_random.NextDouble() * 2 - 1), 0), Vector3.UnitY);
            default:
            {
                float a = (float)(_random.NextDouble() * Math.PI * 2);
                return (Vector3.Zero, new Vector3(MathF.Cos(a), MathF.Sin(a), 0));
            }
        }
    }

    private void Age(float dt)
    {
        var live = _buffer.Live;
        int frames = Math.Max(1, _sheetColumns) * Math.Max(1, _sheetRows);
        // Backwards: a dead particle is replaced by the last one, which has been stepped already.
        for (int i = live.Length - 1; i >= 0; i--)
        {
            ref var p = ref live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _buffer.RemoveAt(i);
                // The removal shortened the live range, so the span is taken again.
                live = _buffer.Live;
                continue;
            }
            p.Velocity += _gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            float life = p.LifeFraction;
            p.Size = p.StartSize * SparkKeys.Evaluate(_sizeOverLife, life);
            p.Color = SparkKeys.Multiply(p.StartColor, SparkKeys.Evaluate(_colorOverLife, life));
            // With 4 frames and 2 cycles, life 0.3 gives 2.4, frame 2; life 0.5 gives 4, which
            // wraps to frame 0.
            p.Frame = frames == 1 ? 0 : (int)(life * _sheetCycles * frames) % frames;
        }
    }
}
