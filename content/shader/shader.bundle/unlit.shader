{
  "name": "Lanternfolk/Unlit",
  "renderQueue": 2000,
  "properties": {
    "_MainTex": "white"
  }
}
