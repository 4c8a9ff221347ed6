namespace Ironvale.Content; public static class ContentInfo { }
