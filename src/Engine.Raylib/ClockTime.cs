using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>The C library's struct timespec on 64-bit Linux, for the clock calls.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ClockTime { public long Seconds, Nanoseconds; }
