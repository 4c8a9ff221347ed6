namespace Quorvane.VRD; public static class GameInfo { }
