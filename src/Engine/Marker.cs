namespace Engine; internal static class Marker { }
